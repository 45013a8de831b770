/*
 * Measures the session layer with both ends of a loopback connection on the one network thread.
 * Each run posts its setup and first sends to that thread, then blocks the benchmark thread on a
 * semaphore. Replies or received pushes advance the shared counter there until it reaches the
 * total and releases the semaphore. Because both kinds of run use the same counters, they must not
 * overlap, and the total must be positive.
 */
using quillnet;

namespace Quillnet.Benchmarks.Transport;

/// <summary>
/// Two sessions on one loopback connection, the far one answering every request with its payload; both
/// with receive buffers of the same size.
/// </summary>
internal sealed class SessionRig : IRig
{
    private readonly Session _client;
    private readonly Session _server;
    private readonly byte[] _payload;
    private readonly SemaphoreSlim _finished = new(0);
    /// <summary>
    /// Created once, so that a request does not allocate a new delegate and add to the measured
    /// allocations.
    /// </summary>
    private readonly Action<Result> _onReply;
    private int _total;
    private int _sent;
    private int _done;

    public SessionRig(int size) : this(size, Session.ReceiveBufferSize) { }

    public SessionRig(int size, ushort receiveBuffer)
    {
        _payload = new byte[size];
        Random.Shared.NextBytes(_payload);
        var (client, server) = LoopbackSockets.Connect();
        // Only the server's dispatcher gets the rig, so only pushes arriving at that end are
        // counted.
        _client = new Session(client, 1, new QuietDispatcher(null), receiveBuffer);
        _server = new Session(server, 2, new QuietDispatcher(this), receiveBuffer);
        _onReply = OnReply;
        NetworkThread.Run(() =>
        {
            _client.Start();
            _server.Start();
        });
    }

    public void RoundTrips(int total, int inFlight)
    {
        Loop.Ins.Perform(() =>
        {
            // The counters are written here rather than on the calling thread, so the network
            // thread alone touches them and they need no lock.
            _total = total;
            _done = 0;
            _sent = Math.Min(inFlight, total);
            for (var i = 0; i < _sent; i++)
                _client.Request(_payload, _onReply);
        });
        _finished.Wait();
    }

    public void Pushes(int total)
    {
        Loop.Ins.Perform(() =>
        {
            _total = total;
            _done = 0;
            for (var i = 0; i < total; i++)
                _client.Push(_payload, null);
        });
        _finished.Wait();
    }

    // Network thread.
    private void OnReply(Result result)
    {
        if (result.Err != 0)
            throw new InvalidOperationException($"request failed with {result.Err}");
        // With total 4096 and 16 in flight, the first 4080 replies each send another request and
        // the last 16 only count.
        if (_sent < _total)
        {
            _sent++;
            _client.Request(_payload, _onReply);
        }
        if (++_done == _total)
            _finished.Release();
    }

    // Network thread.
    private void OnPushed()
    {
        if (++_done == _total)
            _finished.Release();
    }

    /// <summary>
    /// Closing goes through the network thread like starting did, and Run returns only after both
    /// calls are made.
    /// </summary>
    public void Dispose() => NetworkThread.Run(() =>
    {
        _client.Close(SessionCloseReason.Stop);
        _server.Close(SessionCloseReason.Stop);
    });

    /// <summary>Echoes requests and counts pushes on the server side; silent about open and close.</summary>
    private sealed class QuietDispatcher(SessionRig? server) : IDispatcher
    {
        public void OnPush(Session session, byte[] data) => server?.OnPushed();

        /// <summary>
        /// Hands the received array straight back with error 0, so the echo adds no copy of its own
        /// here.
        /// </summary>
        public void OnRequest(Session session, byte[] data, Action<Result> cb) => cb(new Result(0, data));

        public void OnClose(Session session, SessionCloseReason reason) { }

        public void OnOpen(Session session) { }

        public void OnError(string msg) { }
    }
}
