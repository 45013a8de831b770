using System.Threading.Channels;

namespace quillnet.Tests.Transport;

/// <summary>Records what a session reports, in order, so a test can await each event with a deadline.</summary>
internal sealed class RecordingDispatcher : IDispatcher
{
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>();
    private readonly Channel<byte[]> _pushes = Channel.CreateUnbounded<byte[]>();
    private readonly Channel<SessionCloseReason> _closes = Channel.CreateUnbounded<SessionCloseReason>();

    private readonly System.Collections.Concurrent.ConcurrentQueue<SessionCloseReason> _closesSoFar = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _eventsSoFar = new();

    /// <summary>Every close reported so far, in order.</summary>
    public IReadOnlyList<SessionCloseReason> ClosesSoFar => _closesSoFar.ToArray();

    /// <summary>Every event reported so far, in order, whether or not a test took it with <see cref="NextEvent"/>.</summary>
    public IReadOnlyList<string> EventsSoFar => _eventsSoFar.ToArray();

    /// <summary>Answers requests; when null, requests are left unanswered.</summary>
    public Action<byte[], Action<Result>>? Requests { get; init; }

    public void OnPush(Session session, byte[] data)
    {
        _pushes.Writer.TryWrite(data);
        Record("push");
    }

    public void OnRequest(Session session, byte[] data, Action<Result> cb)
    {
        Record("request");
        Requests?.Invoke(data, cb);
    }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        // recorded as an event first, so a test that saw the close sees every event before it
        Record("close " + reason);
        _closesSoFar.Enqueue(reason);
        _closes.Writer.TryWrite(reason);
    }

    public void OnOpen(Session session) => Record("open");

    public void OnError(string msg) => Record("error " + msg);

    private void Record(string name)
    {
        _eventsSoFar.Enqueue(name);
        _events.Writer.TryWrite(name);
    }

    public byte[] NextPush() => Next(_pushes.Reader);

    public SessionCloseReason NextClose() => Next(_closes.Reader);

    public string NextEvent() => Next(_events.Reader);

    /// <summary>Skips events until one starting with <paramref name="prefix"/> arrives, and returns it.</summary>
    public string WaitFor(string prefix)
    {
        while (true)
        {
            var next = NextEvent();
            if (next.StartsWith(prefix, StringComparison.Ordinal))
                return next;
        }
    }

    /// <summary>True when no close has been reported yet.</summary>
    public bool NoCloseYet => _closesSoFar.IsEmpty;

    private static T Next<T>(ChannelReader<T> reader)
    {
        using var cancel = new CancellationTokenSource(NetworkThread.Deadline);
        try
        {
            return reader.ReadAsync(cancel.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("the expected event did not come in time");
        }
    }
}
