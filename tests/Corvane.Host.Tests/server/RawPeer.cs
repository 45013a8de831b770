using System.Net;
using System.Net.Sockets;
using Corvane.DemoServer;
using Google.Protobuf;

namespace Corvane.Host.Tests.Server;

/// <summary>A hand-driven connection to the demo server: writes whatever bytes a test needs, and reads only when asked.</summary>
internal sealed class RawPeer : IDisposable
{
    private ushort _serial;

    public RawPeer(int port, int receiveBufferBytes = 0)
    {
        Socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = (int)DemoClient.Deadline.TotalMilliseconds };
        if (receiveBufferBytes > 0) Socket.ReceiveBufferSize = receiveBufferBytes;
        Socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public Socket Socket { get; }

    /// <summary>A request as one frame: length, fragment 1, pattern, serial, the message.</summary>
    public byte[] RequestFrame(Request request)
    {
        var payload = request.ToByteArray();
        var serial = ++_serial;
        var length = payload.Length + 4;
        return [(byte)length, (byte)(length >> 8), 1, 1, (byte)serial, (byte)(serial >> 8), .. payload];
    }

    public void Send(params byte[] bytes) => Socket.Send(bytes);

    public void Send(Request request) => Send(RequestFrame(request));

    /// <summary>True when the server closed the connection: the read ends or is reset.</summary>
    public bool ClosedByServer()
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                if (Socket.Receive(buffer) == 0) return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
    }

    public void Dispose() => Socket.Dispose();
}
