using System.Net;
using System.Net.Sockets;

namespace quillnet.Tests.Transport;

/// <summary>
/// A session on one end of a loopback connection and a plain socket on the other, which checks the bytes
/// the session writes and feeds it crafted ones. Disposing closes both.
/// </summary>
internal sealed class LoopbackPeer : IDisposable
{
    private LoopbackPeer(Session session, Socket peer)
    {
        Session = session;
        Peer = peer;
    }

    public Session Session { get; }

    /// <summary>The far end, with a receive time limit so a missing byte fails the test instead of hanging it.</summary>
    public Socket Peer { get; }

    /// <summary>Connects, builds the session over the near end and starts it on the network thread.</summary>
    public static LoopbackPeer Open(IDispatcher? dispatcher, IPAddress? address = null) =>
        Open(near => new Session(near, 0, dispatcher), address);

    /// <summary>The same, with a session that <paramref name="create"/> builds over the near end.</summary>
    public static LoopbackPeer Open(Func<Socket, Session> create, IPAddress? address = null)
    {
        var (near, far) = ConnectedPair(address ?? IPAddress.Loopback);
        var session = create(near);
        NetworkThread.Run(session.Start);
        return new LoopbackPeer(session, far);
    }

    /// <summary>Two connected sockets over a listener on port 0.</summary>
    public static (Socket Near, Socket Far) ConnectedPair(IPAddress address)
    {
        using var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen(1);
        var near = SocketExt.CreateTcpSocket(address.AddressFamily);
        near.Connect(listener.LocalEndPoint!);
        var far = listener.Accept();
        far.NoDelay = true;
        far.ReceiveTimeout = (int)NetworkThread.Deadline.TotalMilliseconds;
        return (near, far);
    }

    public void Write(params byte[] bytes) => Peer.Send(bytes);

    public byte[] Read(int count) => Peer.ReadExactly(count);

    public byte[] ReadFrame() => Peer.ReadFrame();

    /// <summary>True when the session closed its end: the peer reads the end of the stream.</summary>
    public bool ReadsEnd()
    {
        try
        {
            return Peer.Receive(new byte[1]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public void Dispose()
    {
        NetworkThread.Run(() => Session.Close(SessionCloseReason.Stop));
        Peer.Dispose();
    }
}
