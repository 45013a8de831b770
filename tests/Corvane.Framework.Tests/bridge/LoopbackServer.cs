using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using quillnet;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>
/// The server side of the wire, made of the network library's own <see cref="Session"/> on the network thread.
/// A client drives it with pushes: "pushes N" pushes "p1".."pN" back, "close" closes the connection from the
/// server's side, "ask" sends the client a request. A request "N,body" is answered with error N and that body
/// ("N," with no body); any other request is echoed with error 0.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Session> _sessions = [];
    private int _accepted;

    public LoopbackServer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(8);
        _ = AcceptLoop();
    }

    public string ConnectionStr => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Pushes received from clients, as text, in arrival order.</summary>
    public ConcurrentQueue<string> Received { get; } = new();

    /// <summary>Set when a client answered a request of the server, which it never should.</summary>
    public bool AnsweredByClient { get; private set; }

    /// <summary>Pushes <paramref name="count"/> messages of <paramref name="size"/> bytes to the newest connection (for load runs).</summary>
    public void PushBurst(int count, int size)
    {
        var payload = new byte[size];
        Loop.Ins.Perform(() =>
        {
            var session = _sessions[^1];
            for (var i = 0; i < count; i++)
                session.Push(payload, null);
        });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        Loop.Ins.Perform(() =>
        {
            foreach (var session in _sessions)
                session.Close(SessionCloseReason.Stop);
        });
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptAsync(_stop.Token);
                Interlocked.Increment(ref _accepted);
                Loop.Ins.Perform(() =>
                {
                    var session = new Session(socket, (ushort)_sessions.Count, new Handler(this));
                    _sessions.Add(session);
                    session.Start();
                });
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
    }

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    private sealed class Handler(LoopbackServer server) : IDispatcher
    {
        public void OnPush(Session session, byte[] data)
        {
            var text = Encoding.ASCII.GetString(data);
            server.Received.Enqueue(text);
            if (text.StartsWith("pushes ", StringComparison.Ordinal))
            {
                var count = int.Parse(text["pushes ".Length..]);
                for (var i = 1; i <= count; i++)
                    session.Push(Ascii("p" + i), null);
            }
            else if (text == "close")
            {
                session.Close(SessionCloseReason.Stop);
            }
            else if (text == "ask")
            {
                session.Request(Ascii("question"), _ => server.AnsweredByClient = true);
            }
        }

        public void OnRequest(Session session, byte[] data, Action<Result> cb)
        {
            var text = Encoding.ASCII.GetString(data);
            var comma = text.IndexOf(',');
            if (comma < 0)
            {
                cb(new Result(0, data));
                return;
            }
            var body = text[(comma + 1)..];
            cb(new Result(ushort.Parse(text[..comma]), body.Length == 0 ? null : Ascii(body)));
        }

        public void OnClose(Session session, SessionCloseReason reason)
        {
        }

        public void OnOpen(Session session)
        {
        }

        public void OnError(string msg)
        {
        }
    }
}
