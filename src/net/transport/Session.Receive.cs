using System.Net.Sockets;

namespace quillnet;

public sealed partial class Session
{
    // Bounds the bytes one dispatch takes in (four buffers' worth): larger bursts gain little and keep the
    // loop idle while this thread reads, which costs more than it saves for small messages.
    private const int ExtraReceivesPerDispatch = 3;

    // Exactly one receive is outstanding: the next is armed only after the loop dispatched what the last one brought.
    private void ReceiveNext()
    {
        var buffer = _receiveBuffer;
        var socket = UnderlineSocket;
        if (Volatile.Read(ref _closeFlag) == 1 || buffer is null || socket is null)
        {
            _receiveAsyncEventArgs.Dispose();
            return;
        }
        try
        {
            _receiveAsyncEventArgs.SetBuffer(buffer.Buffer, buffer.Tail, buffer.WritableSize);
            _receiveAsyncEventArgs.UserToken = buffer;
            if (!socket.ReceiveAsync(_receiveAsyncEventArgs))
                Received(_receiveAsyncEventArgs);
        }
        catch (ObjectDisposedException)
        {
            // Usually closed meanwhile, and then this does nothing; a socket disposed by its owner must
            // still close the session, or it would stay open with nothing received.
            Close(SessionCloseReason.ReadError);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("ReceiveNext", e);
            Close(SessionCloseReason.ReadError);
        }
    }

    // Platform thread.
    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs args)
    {
        if (args.SocketError != SocketError.Success)
        {
            Close(SessionCloseReason.ReadError);
            args.Dispose();
            return;
        }
        Received(args);
    }

    private void Received(SocketAsyncEventArgs args)
    {
        // Whatever the peer sends, nothing may escape to the completion thread.
        try
        {
            ProcessReceive(args);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("ProcessReceive", e);
            Close(SessionCloseReason.ReadError);
        }
        if (Volatile.Read(ref _closeFlag) == 1)
            args.Dispose();
    }

    private void ProcessReceive(SocketAsyncEventArgs args)
    {
        if (Volatile.Read(ref _closeFlag) == 1)
            return;
        var buffer = (CircularBuffer)args.UserToken!;
        var extractor = _extractor;
        var socket = UnderlineSocket;
        if (extractor is null || socket is null)
            return;
        // What the stream brought before it ended or broke is delivered first; the dispatch job then closes.
        _streamEnd = TakeReceived(args, buffer, extractor, socket);
        Loop.Ins.Perform(_dispatchJob);
    }

    /// <summary>Cuts what the receive brought, and what the socket still holds; the reason to close, or null.</summary>
    private static SessionCloseReason? TakeReceived(SocketAsyncEventArgs args, CircularBuffer buffer, Extractor extractor, Socket socket)
    {
        if (args.SocketError != SocketError.Success)
            return SessionCloseReason.ReadError;
        var received = args.BytesTransferred;
        if (received == 0)
            return SessionCloseReason.ClosedByRemotePeer;
        var offered = args.Count;
        if (!Cut(buffer, extractor, received))
            return SessionCloseReason.PackError;

        // A receive that filled all the space it was offered likely left more behind. Taking what the
        // socket already holds (a non-blocking read), still on this thread and before the loop drains,
        // lets one dispatch carry a whole burst through the small buffer; a partly filled receive costs
        // no extra call.
        for (var extra = 0; received == offered && extra < ExtraReceivesPerDispatch; extra++)
        {
            try
            {
                offered = buffer.WritableSize;
                received = socket.Receive(buffer.Buffer, buffer.Tail, offered, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                    break;
                if (error != SocketError.Success)
                    return SessionCloseReason.ReadError;
            }
            catch (ObjectDisposedException)
            {
                return SessionCloseReason.ReadError; // nothing when closed meanwhile
            }
            if (received == 0)
                return SessionCloseReason.ClosedByRemotePeer;
            if (!Cut(buffer, extractor, received))
                return SessionCloseReason.PackError;
        }
        return null;
    }

    // Takes received bytes into the extractor; false when the stream is corrupt. The packages cut before
    // the bad header stay queued.
    private static bool Cut(CircularBuffer buffer, Extractor extractor, int received)
    {
        buffer.MoveByWrite((ushort)received);
        ushort packages = 0;
        if (extractor.Process(buffer, ref packages) == PackerError.Failed)
            return false;
        if (buffer.Overload)
            buffer.Arrange();
        return true;
    }

    // Network thread: dispatch everything the last receive completed, then arm the next one, or close
    // when the stream ended or broke there. What the handlers send meanwhile leaves in one send once the
    // dispatch is over; a fault closes only after that send, so every message before the fault is answered.
    private void DispatchReceived()
    {
        ThreadAffinity.AssertLoopThread(Loop.Ins, "Session.Dispatch");
        Cork();
        SessionCloseReason? fault = null;
        try
        {
            while (fault is null && _extractor is { Packages.Count: > 0 })
                fault = Dispatch();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Dispatch", e);
            fault = SessionCloseReason.ReadError;
        }
        if (fault is not null)
            ReleaseSlices();
        Uncork();
        // A fault among the packages comes before whatever ended the stream after them.
        if ((fault ?? _streamEnd) is { } end)
        {
            CloseWhenSent(end);
            return;
        }
        ReceiveNext();
    }

    /// <summary>
    /// Takes one package: collects its slice, and dispatches the message when it is the last fragment.
    /// Gives the reason to close when the package breaks the protocol, or null.
    /// </summary>
    private SessionCloseReason? Dispatch()
    {
        // A completion thread may close the session meanwhile and drop the extractor.
        if (_extractor is not { } extractor || !extractor.Packages.TryDequeue(out var package))
            return null;
        if (package.Count == 0)
            throw new EndOfStreamException("Package without a fragment byte.");
        var fragment = package[0];
        if (fragment == 0)
        {
            FrameMemory.Return(package);
            return SessionCloseReason.PackError;
        }
        if (_slices.Count + fragment > FragmentMaxCount)
        {
            // The fragment byte counts down, so no message of this protocol has more than 255 packages.
            FrameMemory.Return(package);
            Logger.Ins.Warn("{0} received a message of more than {1} packages", Name, FragmentMaxCount);
            return SessionCloseReason.PackError;
        }
        if (fragment > 1 && !HoldSlice(package.Count))
        {
            FrameMemory.Return(package);
            Logger.Ins.Warn("{0} closed: its partly received message would pass the budget of {1} bytes", Name, PartialMessageBudget!.Limit);
            return SessionCloseReason.PackError;
        }
        _slices.Add(package);
        if (fragment == 1)
        {
            try
            {
                Dispatch(_slices.Count == 1 ? package.AsSpan(1) : Assemble());
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Dispatch", e);
            }
            ReleaseSlices();
        }
        Monitor.Ins.IncReaded();
        return null;
    }

    /// <summary>
    /// A budget of bytes held in partly received messages that this session shares with others; absent by
    /// default. A package that leaves its message unfinished takes its size from it until the message is
    /// complete or the session closes; a package that does not fit closes the session with
    /// <see cref="SessionCloseReason.PackError"/>, so a crowd of peers that stall mid-message cannot hold
    /// more than the budget.
    /// </summary>
    public ByteBudget? PartialMessageBudget { get; init; }

    private bool HoldSlice(int bytes)
    {
        if (PartialMessageBudget is not { } budget)
            return true;
        if (!budget.TryTake(bytes))
            return false;
        _heldSliceBytes += bytes;
        return true;
    }

    // The message is the packages' slices: everything after each fragment byte.
    private byte[] Assemble()
    {
        var length = 0;
        foreach (var package in _slices)
            length += package.Count - 1;
        var message = GC.AllocateUninitializedArray<byte>(length);
        var offset = 0;
        foreach (var package in _slices)
        {
            package.AsSpan(1).CopyTo(message.AsSpan(offset));
            offset += package.Count - 1;
        }
        return message;
    }

    private void ReleaseSlices()
    {
        foreach (var package in _slices)
            FrameMemory.Return(package);
        _slices.Clear();
        PartialMessageBudget?.Give(_heldSliceBytes);
        _heldSliceBytes = 0;
    }

    /// <summary>Acts on one complete message. A message too short for its fields throws.</summary>
    private void Dispatch(ReadOnlySpan<byte> message)
    {
        _lastResponseTime = _watch.ElapsedMilliseconds;
        var reader = new MessageReader(message);
        switch ((Pattern)reader.ReadByte())
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, reader.RestToArray());
                break;
            case Pattern.Request:
                OnRequest(reader.ReadUInt16(), reader.RestToArray());
                break;
            case Pattern.Response:
                var serial = reader.ReadUInt16();
                var err = reader.ReadUInt16();
                OnResponse(serial, err, reader.RestToArray());
                break;
            case Pattern.Ping:
                Pong(reader.ReadByte());
                break;
            case Pattern.Pong:
                OnPong(reader.ReadByte());
                break;
            default:
                // Sub, Unsub, Pub and unknown patterns are ignored.
                break;
        }
    }

    // A handler that fails after it replied is only logged: a second response would answer the serial twice.
    private void OnRequest(ushort serial, byte[] payload)
    {
        var answered = false;
        try
        {
            _dispatcher.OnRequest(this, payload, result =>
            {
                ArgumentNullException.ThrowIfNull(result);
                Response(result.Err, serial, result.Data);
                answered = true;
                result.Callback?.Invoke(result.CallbackData);
            });
        }
        catch (Exception e)
        {
            if (!answered)
                Response((ushort)NetError.ExceptionCatched, serial, null);
            Logger.Ins.Exception("Pattern.Request", e);
        }
    }

    // The ping is settled before its callback runs, so a throwing callback cannot leave its serial pending.
    private void OnPong(byte serial)
    {
        var pending = _pings.Remove(serial, out var info);
        if (KeepAliveCounter > 0)
            KeepAliveCounter--;
        if (pending)
            info.Callback?.Invoke((int)(_watch.ElapsedMilliseconds - info.PingTime));
    }
}
