using System.Net.Sockets;
using System.Text;

namespace quillnet;

public sealed partial class Session
{
    // A package carries the fragment byte and at most this much of the message.
    private const int SliceMaxSize = PackageMaxSize - 1;
    // The fragment byte counts down from the number of packages, so one message has at most 255.
    private const int FragmentMaxCount = byte.MaxValue;
    private const int MessageMaxSize = FragmentMaxCount * SliceMaxSize;
    // What a queued frame costs beside its bytes (its array's header, its place in the lists), so that a
    // flood of tiny frames is bounded by memory as well.
    private const int FrameBookkeeping = 48;

    /// <summary>The default of <see cref="SendQueueLimit"/>: 8 MiB.</summary>
    public const int DefaultSendQueueLimit = 8 * 1024 * 1024;

    /// <summary>Sends a push; an absent or empty <paramref name="data"/> sends the pattern byte alone.</summary>
    public void Push(byte[]? data, Action<bool>? cb)
    {
        Span<byte> head = [(byte)Pattern.Push];
        Send(head, data, SendToken.Callback(cb));
    }

    /// <summary>
    /// Sends a ping. <paramref name="cb"/> gets the round trip in milliseconds, or 2147483647 when the ping
    /// could not go out. A ping whose serial is still pending is not sent and its callback never called.
    /// </summary>
    public void Ping(Action<int>? cb)
    {
        var serial = ++_pingSerialSeed;
        if (_pings.ContainsKey(serial))
            return;
        _pings[serial] = new PingInfo { PingTime = _watch.ElapsedMilliseconds, Callback = cb };
        KeepAliveCounter++;
        Span<byte> head = [(byte)Pattern.Ping, serial];
        Send(head, null, SendToken.Ping(serial));
    }

    // The ping could not go out: it is no longer pending, and its callback hears 2147483647.
    private void FailPing(byte serial)
    {
        if (_pings.Remove(serial, out var info))
            info.Callback?.Invoke(int.MaxValue);
    }

    public void Sub(string subject) => Send(Pattern.Sub, Ascii(subject));

    public void Unsub(string subject) => Send(Pattern.Unsub, Ascii(subject));

    /// <summary>Sends the subject immediately followed by <paramref name="data"/>, with no separator.</summary>
    public void Pub(string subject, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var subjectBytes = Ascii(subject);
        var message = new byte[subjectBytes.Length + data.Length];
        subjectBytes.CopyTo(message, 0);
        data.CopyTo(message, subjectBytes.Length);
        Send(Pattern.Pub, message);
    }

    private void Response(ushort en, ushort serial, byte[]? data)
    {
        Span<byte> head = [(byte)Pattern.Response, (byte)serial, (byte)(serial >> 8), (byte)en, (byte)(en >> 8)];
        Send(head, data, SendToken.None);
    }

    private void Pong(byte serial)
    {
        Span<byte> head = [(byte)Pattern.Pong, serial];
        Send(head, null, SendToken.None);
    }

    // Non-ASCII characters go out as '?'.
    private static byte[] Ascii(string subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        return Encoding.ASCII.GetBytes(subject);
    }

    private void Send(Pattern pattern, byte[] data)
    {
        Span<byte> head = [(byte)pattern];
        Send(head, data, SendToken.None);
    }

    /// <summary>
    /// The bytes a session may hold queued for sending (frames waiting or in flight, each counted with a
    /// little bookkeeping); the default is <see cref="DefaultSendQueueLimit"/>. A send that would go past it
    /// closes the session with <see cref="SessionCloseReason.WriteError"/>: the peer does not read what it
    /// is sent, and every queued message fails.
    /// </summary>
    public int SendQueueLimit
    {
        get => _sendQueueLimit;
        init => _sendQueueLimit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The send queue limit must be positive.");
    }

    /// <summary>
    /// A budget of queued outgoing bytes this session shares with others (a server's sessions, say); absent
    /// by default. Every queued frame takes its cost from it until it is sent or given up, so the owner can
    /// see when all queues together pass the budget and close the largest (<see cref="QueuedSendBytes"/>).
    /// </summary>
    public ByteBudget? SendBudget { get; init; }

    /// <summary>The bytes queued for sending now, waiting or in flight, counted as <see cref="SendQueueLimit"/> counts them.</summary>
    public int QueuedSendBytes
    {
        get
        {
            lock (_sendLock)
                return _outbox.Bytes + _inFlightBytes;
        }
    }

    /// <summary>
    /// The only path to the socket. Frames the message <paramref name="head"/> + <paramref name="payload"/>
    /// and queues it whole; queued messages go out in order, each gather-send carrying every message queued
    /// since the last one, so the frames of a message always reach the socket together.
    /// <paramref name="token"/> learns the outcome.
    /// </summary>
    /// <remarks>
    /// Costs one frame per fragment, rented when large and handed back once sent. A message of more than
    /// 255 fragments is refused: its token learns of the failure, nothing goes out, and the session stays
    /// open. While the session dispatches a receive, what its handlers send waits for the end of that
    /// dispatch and then leaves in one send. A token that throws is logged ("Send") and the rest go on.
    /// </remarks>
    private void Send(ReadOnlySpan<byte> head, byte[]? payload, SendToken token)
    {
        if (Volatile.Read(ref _closeFlag) == 1 || UnderlineSocket is null)
        {
            Complete(token, false);
            return;
        }
        var length = head.Length + (payload?.Length ?? 0);
        if (length > MessageMaxSize)
        {
            Complete(token, false);
            return;
        }
        var count = (length + SliceMaxSize - 1) / SliceMaxSize;
        var cost = length + count * (HeaderSize + 1 + FrameBookkeeping);

        var overflow = false;
        var refused = false;
        lock (_sendLock)
        {
            if (_closeWhenSent is not null)
            {
                // Closing once the answers before a fault are out: nothing new joins them.
                refused = true;
            }
            else if (_outbox.Bytes + _inFlightBytes + cost > _sendQueueLimit)
            {
                overflow = true;
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    var start = i * SliceMaxSize;
                    _outbox.Frames.Add(Frame(head, payload, start, Math.Min(SliceMaxSize, length - start), (byte)(count - i)));
                }
                _outbox.Tokens.Add(token);
                _outbox.Bytes += cost;
                SendBudget?.Take(cost);
                if (_sending || _corked)
                    return;
                _sending = true;
            }
        }
        if (refused)
        {
            Complete(token, false);
            return;
        }
        if (overflow)
        {
            Overflow(token);
            return;
        }
        Flush();
    }

    // The peer reads slower than this side sends: give up on it, and on everything still queued for it.
    private void Overflow(SendToken token)
    {
        if (IsOpen)
            Logger.Ins.Warn("{0} closed as a slow consumer: more than {1} bytes queued for sending", Name, _sendQueueLimit);
        Close(SessionCloseReason.WriteError);
        Complete(token, false);
    }

    // On close. A send in flight, or a dispatch that corks the session, fails what is queued when it ends
    // and releases the storage then.
    private void ReleaseIdleOutboxes()
    {
        lock (_sendLock)
        {
            if (_sending || _corked)
                return;
            GiveBack(_outbox.Release() + _sendingBox.Release());
        }
    }

    // Holds back sends while the network thread dispatches a receive.
    private void Cork()
    {
        lock (_sendLock)
            _corked = true;
    }

    private void Uncork()
    {
        lock (_sendLock)
        {
            _corked = false;
            if (_sending || _outbox.IsEmpty)
                return;
            _sending = true;
        }
        Flush();
    }

    /// <summary>
    /// Sends what is queued, batch after batch, until nothing is left or a send is pending (its completion
    /// flushes on). Only the caller that set <c>_sending</c> runs this, so one send is in flight at a time.
    /// Once the session is closed, every queued message fails and the outboxes give their storage back.
    /// </summary>
    private void Flush()
    {
        while (true)
        {
            if (!TryTakeBatch(out var batch, out var closeNow))
            {
                if (closeNow is { } reason)
                    Close(reason);
                return;
            }

            var socket = UnderlineSocket;
            if (Volatile.Read(ref _closeFlag) == 1 || socket is null)
            {
                Complete(batch, false);
                continue;
            }

            var args = SocketAsyncEventArgsPool.Ins.Pop();
            try
            {
                args.Completed += _onSendCompleted;
                args.UserToken = batch;
                args.BufferList = batch.Frames;
                if (socket.SendAsync(args))
                    return;
            }
            catch (ObjectDisposedException e)
            {
                // Usually closed meanwhile; a socket disposed by its owner must close the session too.
                Release(args);
                Logger.Ins.Warn("Socket already closed! detail : {0}", e.StackTrace);
                Close(SessionCloseReason.WriteError);
                Complete(batch, false);
                continue;
            }
            catch (Exception e)
            {
                Release(args);
                Logger.Ins.Exception("Send", e);
                Close(SessionCloseReason.WriteError);
                Complete(batch, false);
                continue;
            }

            var sent = args.SocketError == SocketError.Success;
            Release(args);
            CountWrites(batch);
            Complete(batch, sent);
            if (!sent)
                Close(SessionCloseReason.WriteError);
        }
    }

    // The next batch to send, swapped out of the outbox; false when nothing is left or a dispatch holds
    // sends back, and then the reason to close with when a fault waited for the last batch.
    private bool TryTakeBatch(out Outbox batch, out SessionCloseReason? closeNow)
    {
        closeNow = null;
        lock (_sendLock)
        {
            _inFlightBytes = 0;
            if (_outbox.IsEmpty || _corked)
            {
                _sending = false;
                batch = _outbox;
                if (Volatile.Read(ref _closeFlag) == 1)
                    GiveBack(_outbox.Release() + _sendingBox.Release());
                else if (!_corked)
                    closeNow = _closeWhenSent;
                return false;
            }
            batch = _outbox;
            _outbox = _sendingBox;
            _sendingBox = batch;
            _inFlightBytes = batch.Bytes;
            return true;
        }
    }

    // Frames given up or sent no longer count against the shared budget.
    private void GiveBack(int bytes) => SendBudget?.Give(bytes);

    // Tells every message of a batch its outcome, then empties it for reuse.
    private void Complete(Outbox batch, bool sent)
    {
        foreach (var token in batch.Tokens)
            Complete(token, sent);
        GiveBack(batch.Clear());
    }

    private void Complete(SendToken token, bool sent)
    {
        try
        {
            token.Complete(this, sent);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Send", e);
        }
    }

    /// <summary>One frame: L, fragment byte, and <paramref name="size"/> message bytes from <paramref name="start"/>.</summary>
    private static ArraySegment<byte> Frame(ReadOnlySpan<byte> head, byte[]? payload, int start, int size, byte fragment)
    {
        var frame = FrameMemory.Rent(HeaderSize + 1 + size);
        var package = size + 1;
        frame[0] = (byte)package;
        frame[1] = (byte)(package >> 8);
        frame[2] = fragment;
        var target = frame.AsSpan(HeaderSize + 1);
        if (start < head.Length)
        {
            var fromHead = Math.Min(head.Length - start, size);
            head.Slice(start, fromHead).CopyTo(target);
            target = target[fromHead..];
            start = 0;
        }
        else
        {
            start -= head.Length;
        }
        if (!target.IsEmpty)
            payload.AsSpan(start, target.Length).CopyTo(target);
        return frame;
    }

    private void Release(SocketAsyncEventArgs args)
    {
        args.Completed -= _onSendCompleted;
        SocketAsyncEventArgsPool.Ins.Push(args);
    }

    // Platform thread. The loop job returns the context to the pool, so the outcome is read first.
    private void OnSendCompleted(object? sender, SocketAsyncEventArgs args)
    {
        var error = args.SocketError;
        Loop.Ins.Perform(_finishSend, args);
        if (error == SocketError.Success)
            return;
        Logger.Ins.Warn(error.ToString());
        Close(SessionCloseReason.WriteError);
    }

    // Network thread: tells the batch's messages, then sends what was queued meanwhile.
    private void FinishSend(SocketAsyncEventArgs args)
    {
        var batch = (Outbox)args.UserToken!;
        var sent = args.SocketError == SocketError.Success;
        Release(args);
        CountWrites(batch);
        Complete(batch, sent);
        Flush();
    }

    // One write per message whose gather-send completed, at once or later, as the traffic monitor counts them.
    private static void CountWrites(Outbox batch)
    {
        for (var i = 0; i < batch.Tokens.Count; i++)
            Monitor.Ins.IncWroted();
    }
}
