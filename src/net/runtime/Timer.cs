namespace quillnet;

/// <summary>
/// A one-shot or periodic timer of the network loop's timing wheel. Start, stop and fire happen on the
/// network thread; only the <see cref="Arrived"/> handler list may be changed from any thread.
/// </summary>
public sealed class Timer
{
    private static readonly Action<Timer>[] NoHandlers = [];

    private readonly Loop _loop;
    private Action<Timer>[] _arrived = NoHandlers;

    /// <summary>A one-shot timer of the process-wide loop.</summary>
    public Timer(uint dueTime) : this(Loop.Ins, dueTime, 0) { }

    /// <summary>A timer of the process-wide loop; periodic when <paramref name="period"/> is not 0.</summary>
    public Timer(uint dueTime, uint period) : this(Loop.Ins, dueTime, period) { }

    internal Timer(Loop loop, uint dueTime, uint period)
    {
        _loop = loop;
        DueTime = dueTime;
        Period = period;
    }

    /// <summary>Ticks from the wheel's clock at start to the first firing.</summary>
    public uint DueTime { get; set; }

    /// <summary>0 for a one-shot timer; otherwise it is re-armed at the tick after each firing plus this.</summary>
    public uint Period { get; set; }

    /// <summary>Free for the owner; cleared by <see cref="Stop"/>.</summary>
    public object? State { get; set; }

    /// <summary>The tick at which the timer is due.</summary>
    internal long Expires { get; set; }

    /// <summary>The link that holds the timer in the wheel; null when not started.</summary>
    internal QueueEntry? Entry { get; set; }

    /// <summary>The link of an earlier start, kept once discarded so that the next start reuses it.</summary>
    internal QueueEntry? SpareEntry { get; set; }

    public bool IsPeriod => Period != 0;

    public bool IsStarted => Entry is not null;

    /// <summary>Handlers called with the timer when it fires, in the order added.</summary>
    /// <remarks>Each change replaces the whole list with one compare-and-swap, so any thread may add or remove.</remarks>
    public event Action<Timer> Arrived
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            while (true)
            {
                var current = Volatile.Read(ref _arrived);
                Action<Timer>[] next = [.. current, value];
                if (Interlocked.CompareExchange(ref _arrived, next, current) == current)
                    return;
            }
        }
        remove
        {
            while (true)
            {
                var current = Volatile.Read(ref _arrived);
                var index = Array.LastIndexOf(current, value);
                if (index < 0)
                    return;
                var next = current.Length == 1 ? NoHandlers : [.. current[..index], .. current[(index + 1)..]];
                if (Interlocked.CompareExchange(ref _arrived, next, current) == current)
                    return;
            }
        }
    }

    /// <summary>Starts the timer on its loop's wheel; nothing when it is already started (or running).</summary>
    public void Start()
    {
        ThreadAffinity.AssertLoopThread(_loop, "Timer.Start");
        _loop.QueueTimer(this);
    }

    /// <summary>Clears <see cref="State"/>, drops every handler and takes the timer off the wheel.</summary>
    public void Stop()
    {
        ThreadAffinity.AssertLoopThread(_loop, "Timer.Stop");
        State = null;
        Interlocked.Exchange(ref _arrived, NoHandlers);
        _loop.DequeueTimer(this);
    }

    /// <summary>Calls the handlers; the first that throws is logged and ends this firing.</summary>
    internal void Trigger()
    {
        var handlers = Volatile.Read(ref _arrived);
        try
        {
            foreach (var handler in handlers)
                handler(this);
        }
        catch (Exception e)
        {
            Logger.Ins.Error("Timer exception, {0} : {1}", e.Message, e.StackTrace);
        }
    }
}
