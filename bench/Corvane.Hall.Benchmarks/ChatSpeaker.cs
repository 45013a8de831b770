using System.Net;
using System.Net.Sockets;
using Corvane.DemoServer;

namespace Corvane.Hall.Benchmarks;

/// <summary>A player who logs in, subscribes to the lobby and says a line every 5 ms, reading everything it is sent.</summary>
internal sealed class ChatSpeaker(int port, string name)
{
    public async Task RunAsync(CancellationToken stop)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop);
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[65536];
            while (await socket.ReceiveAsync(buffer, stop) > 0) { }
        }, stop);
        await socket.SendAsync(HostileMix.Frame(1, HostileMix.Request(1, new Request { Login = new Login { Name = name } })), stop);
        await socket.SendAsync(HostileMix.Frame(1, HostileMix.Request(2, new Request { Subscribe = new Subscribe { Subject = "lobby" } })), stop);
        for (ushort serial = 3; !stop.IsCancellationRequested; serial++)
        {
            var line = new Request { Chat = new ChatSend { Subject = "lobby", Text = $"line {serial} " + new string('x', 150) } };
            await socket.SendAsync(HostileMix.Frame(1, HostileMix.Request(serial, line)), stop);
            await Task.Delay(5, stop);
        }
        await reading;
    }
}
