using System.Net;
using System.Net.Sockets;
using Corvane.DemoServer;
using Google.Protobuf;

namespace Corvane.Hall.Benchmarks;

/// <summary>
/// Connections that try to make the server hold memory or descriptors, beside the honest bots: idle ones that never
/// log in, slowloris ones that log in and then send a frame one byte a second, chat subscribers that never read
/// (with one speaker who keeps the lobby busy), and holders of 254 fragments of an unfinished message. Each one
/// connects again when the server closes it, so the pressure lasts the whole run.
/// </summary>
internal sealed class HostileMix(int port) : IDisposable
{
    public const int Idle = 200;
    public const int Slowloris = 200;
    public const int DeafSubscribers = 100;
    public const int PartialHolders = 50;

    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _tasks = [];
    private int _reconnects;

    /// <summary>How often a hostile connection was closed by the server and came back.</summary>
    public int Reconnects => Volatile.Read(ref _reconnects);

    public void Start()
    {
        for (var i = 0; i < Idle; i++) Run(_ => Task.CompletedTask);
        for (var i = 0; i < Slowloris; i++) Run(SlowlorisAsync);
        for (var i = 0; i < DeafSubscribers; i++) Run(DeafAsync);
        for (var i = 0; i < PartialHolders; i++) Run(HoldPartialAsync);
        _tasks.Add(Task.Run(SpeakAsync));
    }

    // Connects, does its part, then waits for the server to close; again until the run ends.
    private void Run(Func<Socket, Task> behave) => _tasks.Add(Task.Run(async () =>
    {
        while (!_stop.IsCancellationRequested)
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = 4096 };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), _stop.Token);
                await behave(socket);
                while (await socket.ReceiveAsync(new byte[64], _stop.Token) > 0) { }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }
            if (!_stop.IsCancellationRequested) Interlocked.Increment(ref _reconnects);
        }
    }));

    private static int _names;

    private static string NextName(string kind) => kind + Interlocked.Increment(ref _names);

    private async Task SlowlorisAsync(Socket socket)
    {
        await socket.SendAsync(Frame(1, Request(1, new Request { Login = new Login { Name = NextName("slow") } })), _stop.Token);
        await socket.SendAsync(new byte[] { 0xFF, 0x0F }, _stop.Token);
        while (!_stop.IsCancellationRequested)
        {
            await Task.Delay(1000, _stop.Token);
            await socket.SendAsync(new byte[] { 1 }, _stop.Token);
        }
    }

    private async Task DeafAsync(Socket socket)
    {
        byte[] both = [.. Frame(1, Request(1, new Request { Login = new Login { Name = NextName("deaf") } })),
            .. Frame(1, Request(2, new Request { Subscribe = new Subscribe { Subject = "lobby" } }))];
        await socket.SendAsync(both, _stop.Token);
        // never reads: the server's queue for it fills until the lobby skips it, and it stays until the idle timeout
        await Task.Delay(Timeout.Infinite, _stop.Token);
    }

    private async Task HoldPartialAsync(Socket socket)
    {
        for (var fragment = 255; fragment > 1; fragment--)
            await socket.SendAsync(Frame((byte)fragment, new byte[4095]), _stop.Token);
    }

    // One honest speaker who reads its answers: a chat line every few milliseconds for the deaf subscribers to miss.
    private async Task SpeakAsync()
    {
        var speaker = new ChatSpeaker(port, NextName("speaker"));
        try
        {
            await speaker.RunAsync(_stop.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or EndOfStreamException)
        {
        }
    }

    public static byte[] Request(ushort serial, Request request) => [1, (byte)serial, (byte)(serial >> 8), .. request.ToByteArray()];

    public static byte[] Frame(byte fragment, byte[] slice) =>
        [(byte)(slice.Length + 1), (byte)((slice.Length + 1) >> 8), fragment, .. slice];

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            Task.WaitAll([.. _tasks], TimeSpan.FromSeconds(20));
        }
        catch (AggregateException)
        {
        }
    }
}
