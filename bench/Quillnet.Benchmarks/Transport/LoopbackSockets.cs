/*
 * Lets the system pick a free loopback port for a short-lived listener, connects to it and accepts
 * the other end; the caller owns both returned sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillnet.Benchmarks.Transport;

/// <summary>Two connected TCP sockets on 127.0.0.1, no-delay on both.</summary>
internal static class LoopbackSockets
{
    public static (Socket Client, Socket Server) Connect()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = quillnet.SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        // The listen backlog lets this blocking connect complete before Accept runs on the same
        // thread.
        client.Connect(listener.LocalEndPoint!);
        var server = listener.Accept();
        server.NoDelay = true;
        return (client, server);
    }
}
