using System.Net;
using System.Net.Sockets;

namespace quillnet.Tests.Transport;

/// <summary>A listener on port 0 whose accepted connections a test takes one by one, with a deadline.</summary>
internal sealed class TestServer : IDisposable
{
    private readonly Socket _listener;
    private readonly List<Socket> _accepted = [];

    public TestServer(IPAddress address)
    {
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(address, 0));
        _listener.Listen(8);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>The next connection, with a receive time limit.</summary>
    public Socket Accept()
    {
        using var cancel = new CancellationTokenSource(NetworkThread.Deadline);
        var socket = _listener.AcceptAsync(cancel.Token).AsTask().GetAwaiter().GetResult();
        socket.ReceiveTimeout = (int)NetworkThread.Deadline.TotalMilliseconds;
        _accepted.Add(socket);
        return socket;
    }

    public void Dispose()
    {
        foreach (var socket in _accepted)
            socket.Dispose();
        _listener.Dispose();
    }
}
