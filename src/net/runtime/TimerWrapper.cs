namespace quillnet;

/// <summary>One scheduling of an action: a wheel timer whose handler runs the action. Never restarted once stopped.</summary>
public sealed class TimerWrapper
{
    private readonly Timer _timer;
    private readonly Action _action;
    private readonly Loop _loop;

    private TimerWrapper(Loop loop, Action action, uint delay)
    {
        _loop = loop;
        _action = action;
        Delay = delay;
        _timer = new Timer(loop, delay, 0);
        _timer.Arrived += OnTimer;
    }

    private TimerWrapper(Loop loop, Action action, uint delay, uint period)
    {
        _loop = loop;
        _action = action;
        Delay = delay;
        Period = period;
        _timer = new Timer(loop, delay, period);
        _timer.Arrived += OnTimer;
    }

    /// <summary>The first delay, in milliseconds.</summary>
    public uint Delay { get; }

    /// <summary>The period in milliseconds; null for a one-shot wrapper.</summary>
    public uint? Period { get; }

    /// <summary>The loop's time just after the timer was started.</summary>
    public long StartTime { get; private set; }

    /// <summary>False until the action has run to its end once.</summary>
    public bool Invoked { get; private set; }

    /// <summary>Milliseconds of loop time since <see cref="Start"/>.</summary>
    public long Elapsed => _loop.ElapsedMilliseconds - StartTime;

    public bool Repeated => Period.HasValue;

    /// <summary>A one-shot wrapper on the process-wide loop.</summary>
    public static TimerWrapper Create(Action action, uint delay) => Create(Loop.Ins, action, delay);

    /// <summary>A repeating wrapper on the process-wide loop.</summary>
    public static TimerWrapper Create(Action action, uint delay, uint period) => Create(Loop.Ins, action, delay, period);

    internal static TimerWrapper Create(Loop loop, Action action, uint delay) => new(loop, action, delay);

    internal static TimerWrapper Create(Loop loop, Action action, uint delay, uint period) => new(loop, action, delay, period);

    public void Start()
    {
        _timer.Start();
        StartTime = _loop.ElapsedMilliseconds;
    }

    public void Stop()
    {
        _timer.Arrived -= OnTimer;
        _timer.Stop();
    }

    private void OnTimer(Timer timer)
    {
        _action();
        Invoked = true;
    }
}
