/*
 * Accepts loopback connections and turns each into an echoing session. Accepting is asynchronous,
 * but sessions are created, listed and pushed to only in actions given to Loop.Ins, so the list
 * needs no lock. Other threads see progress through the accepted count alone, and should wait for
 * it before asking for a burst.
 */
using System.Net;
using System.Net.Sockets;
using quillnet;

namespace Corvane.Framework.Benchmarks.Bridge;

/// <summary>A loopback server of <see cref="Session"/>s on the network thread: echoes requests and pushes bursts on demand.</summary>
internal sealed class BurstServer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Session> _sessions = [];
    private int _accepted;

    public BurstServer()
    {
        // Port 0 lets the system pick a free port, which ConnectionStr reads back.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(8);
        _ = AcceptLoop();
    }

    public string ConnectionStr => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Pushes <paramref name="count"/> messages of <paramref name="payload"/> on the connection accepted <paramref name="index"/>th.</summary>
    public void PushBurst(int index, int count, byte[] payload) => Loop.Ins.Perform(() =>
    {
        // Runs later on the network thread, so PushBurst returns before anything is sent. The
        // index counts from 0 and must be below Accepted.
        var session = _sessions[index];
        for (var i = 0; i < count; i++)
            session.Push(payload, null);
    });

    public void Dispose() => _listener.Dispose();

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptAsync();
                var accepted = new TaskCompletionSource();
                Loop.Ins.Perform(() =>
                {
                    // The id equals the session's place in the list: the first connection gets 0.
                    var session = new Session(socket, (ushort)_sessions.Count, new Echo());
                    _sessions.Add(session);
                    session.Start();
                    accepted.SetResult();
                });
                // Waiting here keeps the list in order of acceptance and raises the count only
                // once the session is started.
                await accepted.Task;
                Interlocked.Increment(ref _accepted);
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException)
        {
        }
    }

    private sealed class Echo : DefaultDispatcher
    {
        /// <summary>
        /// Answers at once with code 0 and the same bytes.
        /// </summary>
        public override void OnRequest(Session session, byte[] data, Action<Result> cb) => cb(new Result(0, data));

        public override void OnOpen(Session session)
        {
        }

        public override void OnClose(Session session, SessionCloseReason reason)
        {
        }
    }
}
