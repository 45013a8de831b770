using System.Net;
using System.Net.Sockets;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>A loopback port held bound but not listening, so a connection to it is refused and never gets a session.</summary>
internal sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort() => _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public string ConnectionStr => "127.0.0.1:" + ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public void Dispose() => _socket.Dispose();
}
