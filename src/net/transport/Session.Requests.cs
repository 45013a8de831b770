namespace quillnet;

public sealed partial class Session
{
    /// <summary>A request waiting for its response; <see cref="Number"/> tells it from a later request that reuses the serial.</summary>
    private readonly record struct PendingRequest(Action<Result>? Callback, uint Number);

    /// <summary>When a timed request runs out, in request order.</summary>
    private readonly record struct RequestDeadline(ushort Serial, uint Number, long Due);

    /// <summary>A request to complete from the loop with a failure of its own.</summary>
    private readonly record struct RequestFailure(ushort Serial, uint Number, NetError Error);

    /// <summary>
    /// Sends a request under the next serial. <paramref name="cb"/> is called exactly once, from the network
    /// loop and never inside this call: with the peer's response, or with <see cref="NetError.RequestDataIsEmpty"/>
    /// (no serial used), <see cref="NetError.SerialConflict"/> (the serial is still pending; nothing sent),
    /// <see cref="NetError.Write"/> when the send fails, or <see cref="NetError.Timeout"/> once
    /// <see cref="RequestTimeout"/> has passed without a response.
    /// </summary>
    /// <remarks>
    /// A failed or timed-out request frees its serial. Without a timeout, a request the peer never answers
    /// stays pending, and its callback is not called after the session closes. A request over 255
    /// fragments gets <see cref="NetError.Write"/> and uses no serial: nothing goes out, so nothing could
    /// ever answer it.
    /// </remarks>
    public void Request(byte[]? data, Action<Result>? cb)
    {
        if (data.IsNullOrEmpty())
        {
            Reject(cb, NetError.RequestDataIsEmpty);
            return;
        }
        if (PatternSize + SerialSize + data!.Length > MessageMaxSize)
        {
            Reject(cb, NetError.Write);
            return;
        }
        var serial = ++_serialSeed;
        if (_requests.ContainsKey(serial))
        {
            Reject(cb, NetError.SerialConflict);
            return;
        }
        var number = ++_requestNumber;
        _requests[serial] = new PendingRequest(cb, number);
        if (RequestTimeout > 0)
            Track(serial, number);
        Span<byte> head = [(byte)Pattern.Request, (byte)serial, (byte)(serial >> 8)];
        Send(head, data, SendToken.Request(serial, number));
    }

    /// <summary>
    /// Milliseconds a request waits for its response before it completes with <see cref="NetError.Timeout"/>;
    /// 0, the default, waits for the life of the session. With a timeout, requests still pending when the
    /// session closes complete with <see cref="NetError.Timeout"/> too, when their time is up.
    /// </summary>
    public uint RequestTimeout { get; init; }

    // Through the loop, so a callback that sends the next request cannot recurse into this one.
    private static void Reject(Action<Result>? cb, NetError error)
    {
        if (cb is not null)
            Loop.Ins.Perform(cb, (Result)error);
    }

    // Any thread: the request map belongs to the network thread.
    private void PostRequestFailure(ushort serial, uint number, NetError error) =>
        Loop.Ins.Perform(_failRequest, new RequestFailure(serial, number, error));

    private void FailRequest(RequestFailure failure)
    {
        if (!IsPending(failure.Serial, failure.Number))
            return; // answered, or already failed
        _requests.Remove(failure.Serial, out var pending);
        try
        {
            pending.Callback?.Invoke(failure.Error);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Request", e);
        }
    }

    private void OnResponse(ushort serial, ushort err, byte[] data)
    {
        if (!_requests.Remove(serial, out var pending))
        {
            Logger.Ins.Warn("{0} not exist in request pool", serial);
            return;
        }
        pending.Callback?.Invoke(new Result(err, data));
    }

    // Requests are timed in the order they were made, so only the oldest deadline needs a timer. Answered
    // requests leave the front of the queue as new ones come, so it holds about what is in flight.
    private void Track(ushort serial, uint number)
    {
        DropAnswered();
        _deadlines.Enqueue(new RequestDeadline(serial, number, _watch.ElapsedMilliseconds + RequestTimeout));
        if (_expiryArmed)
            return;
        _expiryArmed = true;
        (_timeouts ??= new Scheduler()).Invoke(_expireRequests, RequestTimeout);
    }

    // Network thread. Goes on after a close, so that every timed request completes.
    private void ExpireRequests()
    {
        var now = _watch.ElapsedMilliseconds;
        while (_deadlines.TryPeek(out var next) && next.Due <= now)
        {
            _deadlines.Dequeue();
            FailRequest(new RequestFailure(next.Serial, next.Number, NetError.Timeout));
        }
        DropAnswered();
        _expiryArmed = _deadlines.TryPeek(out var oldest);
        // The wheel's clock may trail this one, so a timer can fire a little early: wait for the rest.
        if (_expiryArmed)
            _timeouts!.Invoke(_expireRequests, (uint)Math.Max(1, oldest.Due - now));
    }

    private void DropAnswered()
    {
        while (_deadlines.TryPeek(out var oldest) && !IsPending(oldest.Serial, oldest.Number))
            _deadlines.Dequeue();
    }

    private bool IsPending(ushort serial, uint number) =>
        _requests.TryGetValue(serial, out var pending) && pending.Number == number;
}
