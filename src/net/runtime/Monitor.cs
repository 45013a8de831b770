namespace quillnet;

/// <summary>Counts received frames and completed sends, and can report their rates every five seconds.</summary>
public sealed class Monitor
{
    private const uint Period = 5000;

    /// <summary>Frames received since the last report; changed only atomically.</summary>
    public int Readed;

    private readonly Scheduler _scheduler;
    private readonly Loop _loop;
    private int _wroted;

    /// <summary>The process-wide monitor.</summary>
    public static readonly Monitor Ins = new(Loop.Ins, new Scheduler());

    internal Monitor(Loop loop, Scheduler scheduler)
    {
        _loop = loop;
        _scheduler = scheduler;
    }

    /// <summary>Sends completed since the last report; changed only atomically, and only by this class.</summary>
    public int Wroted => Volatile.Read(ref _wroted);

    /// <summary>Counts one received frame; any thread.</summary>
    public void IncReaded() => Interlocked.Increment(ref Readed);

    /// <summary>Counts one completed send; any thread.</summary>
    public void IncWroted() => Interlocked.Increment(ref _wroted);

    /// <summary>Reports every five seconds from now on. Network thread.</summary>
    public void Start() => _scheduler.Invoke(Dump, Period, Period);

    /// <summary>Stops the report. Network thread.</summary>
    public void Stop() => _scheduler.Stop(Dump);

    // Each counter is read and reset in one exchange, so a count made during the report is kept for the next one.
    private void Dump()
    {
        var wroted = Interlocked.Exchange(ref _wroted, 0);
        var readed = Interlocked.Exchange(ref Readed, 0);
        // In 64 bits: over about 430,000 frames a second, the count times 1000 no longer fits 32.
        var writeRate = wroted * 1000L / Period;
        var readRate = readed * 1000L / Period;
        Logger.Ins.Info("Write : {0}/s Read : {1}/s Jobs : {2}", writeRate, readRate, _loop.Jobs);
    }
}
