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

    /// <summary>
    /// Sends a request under the next serial. <paramref name="cb"/> gets the peer's response, or at once
    /// <see cref="NetError.RequestDataIsEmpty"/> (no serial used), <see cref="NetError.SerialConflict"/>
    /// (the serial is still pending; nothing sent), or <see cref="NetError.Write"/> when the send fails.
    /// </summary>
    /// <remarks>
    /// A serial whose send failed stays pending, so a late response for it is still delivered. A request
    /// over 255 fragments gets <see cref="NetError.Write"/> and uses no serial: nothing goes out, so
    /// nothing could ever answer it.
    /// </remarks>
    public void Request(byte[]? data, Action<Result>? cb)
    {
        if (data.IsNullOrEmpty())
        {
            cb?.Invoke(NetError.RequestDataIsEmpty);
            return;
        }
        if (PatternSize + SerialSize + data!.Length > MessageMaxSize)
        {
            cb?.Invoke(NetError.Write);
            return;
        }
        var serial = ++_serialSeed;
        if (_requests.ContainsKey(serial))
        {
            cb?.Invoke(NetError.SerialConflict);
            return;
        }
        _requests[serial] = cb;
        Span<byte> head = [(byte)Pattern.Request, (byte)serial, (byte)(serial >> 8)];
        Send(head, data, cb);
    }

    /// <summary>Sends a push; an absent or empty <paramref name="data"/> sends the pattern byte alone.</summary>
    public void Push(byte[]? data, Action<bool>? cb)
    {
        Span<byte> head = [(byte)Pattern.Push];
        Send(head, data, cb);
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
        Send(head, null, new Action<bool>(sent =>
        {
            if (sent)
                return;
            _pings.Remove(serial);
            cb?.Invoke(int.MaxValue);
        }));
    }

    public void Sub(string subject) => Send(Pattern.Sub, Ascii(subject), null);

    public void Unsub(string subject) => Send(Pattern.Unsub, Ascii(subject), null);

    /// <summary>Sends the subject immediately followed by <paramref name="data"/>, with no separator.</summary>
    public void Pub(string subject, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var subjectBytes = Ascii(subject);
        var message = new byte[subjectBytes.Length + data.Length];
        subjectBytes.CopyTo(message, 0);
        data.CopyTo(message, subjectBytes.Length);
        Send(Pattern.Pub, message, null);
    }

    private void Response(ushort en, ushort serial, byte[]? data, Action<bool>? cb)
    {
        Span<byte> head = [(byte)Pattern.Response, (byte)serial, (byte)(serial >> 8), (byte)en, (byte)(en >> 8)];
        Send(head, data, cb);
    }

    private void Pong(byte serial)
    {
        Span<byte> head = [(byte)Pattern.Pong, serial];
        Send(head, null, null);
    }

    // Non-ASCII characters go out as '?'.
    private static byte[] Ascii(string subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        return Encoding.ASCII.GetBytes(subject);
    }

    private void Send(Pattern pattern, byte[] data, Action<bool>? cb)
    {
        Span<byte> head = [(byte)pattern];
        Send(head, data, cb);
    }

    /// <summary>
    /// The only path to the socket. Frames the message <paramref name="head"/> + <paramref name="payload"/>
    /// and queues it whole; queued messages go out in order, each gather-send carrying every message queued
    /// since the last one, so the frames of a message always reach the socket together.
    /// <paramref name="token"/> learns the outcome: an <see cref="Action{Boolean}"/> is told whether the send
    /// succeeded, a request's <see cref="Action{Result}"/> gets <see cref="NetError.Write"/> when it failed.
    /// </summary>
    /// <remarks>
    /// Costs one frame per fragment, rented when large and handed back once sent. A message of more than
    /// 255 fragments is refused: its token learns of the failure, nothing goes out, and the session stays
    /// open. While the session dispatches a receive, what its handlers send waits for the end of that
    /// dispatch and then leaves in one send. A token that throws is logged ("Send") and the rest go on.
    /// </remarks>
    private void Send(ReadOnlySpan<byte> head, byte[]? payload, object? token)
    {
        if (Volatile.Read(ref _closeFlag) == 1 || UnderlineSocket is null)
        {
            CompleteSend(token, false);
            return;
        }
        var length = head.Length + (payload?.Length ?? 0);
        if (length > MessageMaxSize)
        {
            CompleteSend(token, false);
            return;
        }
        var count = (length + SliceMaxSize - 1) / SliceMaxSize;

        lock (_sendLock)
        {
            for (var i = 0; i < count; i++)
            {
                var start = i * SliceMaxSize;
                _outbox.Frames.Add(Frame(head, payload, start, Math.Min(SliceMaxSize, length - start), (byte)(count - i)));
            }
            _outbox.Tokens.Add(token);
            if (_sending || _corked)
                return;
            _sending = true;
        }
        Flush();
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
    /// </summary>
    private void Flush()
    {
        while (true)
        {
            Outbox batch;
            lock (_sendLock)
            {
                if (_outbox.IsEmpty || _corked)
                {
                    _sending = false;
                    return;
                }
                batch = _outbox;
                _outbox = _sendingBox;
                _sendingBox = batch;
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
                Release(args);
                batch.Clear();
                Logger.Ins.Warn("Socket already closed! detail : {0}", e.StackTrace);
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
            Complete(batch, sent);
            if (!sent)
                Close(SessionCloseReason.WriteError);
        }
    }

    // Tells every message of a batch its outcome, then empties it for reuse.
    private static void Complete(Outbox batch, bool sent)
    {
        foreach (var token in batch.Tokens)
        {
            if (sent)
                Monitor.Ins.IncWroted();
            try
            {
                CompleteSend(token, sent);
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Send", e);
            }
        }
        batch.Clear();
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

    private static void CompleteSend(object? token, bool sent)
    {
        switch (token)
        {
            case Action<bool> done:
                done(sent);
                break;
            case Action<Result> request when !sent:
                request(NetError.Write);
                break;
        }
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
        Complete(batch, sent);
        Flush();
    }
}
