namespace quillnet.Tests.Runtime;

/// <summary>An idle loop whose wheel a test advances by hand, setting the loop's clock to match.</summary>
internal sealed class WheelDriver
{
    public WheelDriver() => Loop = new Loop(Clock);

    public ManualClock Clock { get; } = new();

    public Loop Loop { get; }

    public TimerManager Wheel => Loop.TimerMgr;

    /// <summary>The tick being processed, as a handler sees it.</summary>
    public long CurrentTick => Wheel.Jiffies - 1;

    /// <summary>Sets the clock to <paramref name="now"/> and processes every tick up to it.</summary>
    public void AdvanceTo(long now)
    {
        Clock.Set(now);
        Wheel.Update(now);
    }

    /// <summary>A timer of this loop that records the tick of each firing into <paramref name="fired"/>.</summary>
    public Timer Recording(uint dueTime, uint period, List<long> fired)
    {
        var timer = new Timer(Loop, dueTime, period);
        timer.Arrived += _ => fired.Add(CurrentTick);
        return timer;
    }
}
