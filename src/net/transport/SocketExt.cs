using System.Net.Sockets;

namespace quillnet;

/// <summary>Socket helpers.</summary>
public static class SocketExt
{
    /// <summary>A TCP stream socket of the given family that sends small writes at once and does not linger on close.</summary>
    public static Socket CreateTcpSocket(AddressFamily addressFamily)
    {
        var socket = new Socket(addressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.NoDelay = true;
        socket.LingerState = new LingerOption(false, 0);
        return socket;
    }
}
