namespace quillnet;

/// <summary>
/// Runs actions once after a delay, or after a delay and then periodically, keyed by the action itself:
/// an action made again from the same method on the same object finds the same entry. Network thread only.
/// </summary>
/// <remarks>A one-shot action stays in the map after it has run, until it is stopped or scheduled again.</remarks>
public sealed class Scheduler
{
    private readonly Dictionary<Action, TimerWrapper> _timers = new();
    private readonly Loop _loop;

    /// <summary>A scheduler on the process-wide loop.</summary>
    public Scheduler() : this(Loop.Ins) { }

    internal Scheduler(Loop loop) => _loop = loop;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> milliseconds from now, replacing any earlier scheduling.</summary>
    public void Invoke(Action action, uint delay) => Schedule(action, TimerWrapper.Create(_loop, action, delay));

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="period"/> + 1 milliseconds.</summary>
    public void Invoke(Action action, uint delay, uint period) => Schedule(action, TimerWrapper.Create(_loop, action, delay, period));

    /// <summary>Runs <paramref name="action"/> once at the local time <paramref name="time"/>; a time in the past is refused and logged.</summary>
    public void Invoke(Action action, DateTime time)
    {
        var left = time - DateTime.Now;
        if (left < TimeSpan.Zero)
        {
            Logger.Ins.Error("Attempt to invoke action before now!!!");
            return;
        }
        var delay = Math.Min(Math.Floor(left.TotalMilliseconds), uint.MaxValue);
        Invoke(action, (uint)delay);
    }

    /// <summary>
    /// Gives a repeating action a new period and keeps it scheduled; false, changing nothing, when the
    /// action is not scheduled or not repeating.
    /// </summary>
    public bool ResetPeriod(Action action, uint period)
    {
        var wrapper = Get(action);
        if (wrapper is null || !wrapper.Repeated)
            return false;
        Stop(action);
        uint delay;
        if (wrapper.Invoked)
        {
            // The loop's stopwatch runs ahead of the wheel's clock, so this can be below zero; such a
            // wrapper is at the start of its period.
            var sinceFirst = Math.Clamp(wrapper.Elapsed - wrapper.Delay, 0, uint.MaxValue);
            delay = period == 0 ? (uint)sinceFirst : (uint)(sinceFirst % period);
        }
        else
        {
            delay = (uint)Math.Max(wrapper.Delay - wrapper.Elapsed, 0);
        }
        Invoke(action, delay, period);
        return true;
    }

    /// <summary>
    /// Moves the run of a one-shot action that has not run yet to <paramref name="delay"/> milliseconds
    /// after its original start (the next tick when that has passed); false, changing nothing, otherwise.
    /// </summary>
    public bool ResetDelay(Action action, uint delay)
    {
        var wrapper = Get(action);
        if (wrapper is null || wrapper.Repeated || wrapper.Invoked)
            return false;
        Stop(action);
        var left = delay - wrapper.Elapsed;
        Invoke(action, left > 0 ? (uint)left : 0);
        return true;
    }

    /// <summary>The current scheduling of <paramref name="action"/>, or null.</summary>
    public TimerWrapper? Get(Action action) => _timers.GetValueOrDefault(action);

    public bool Contains(Action action) => Get(action) is not null;

    /// <summary>Stops and forgets the scheduling of <paramref name="action"/>, if any.</summary>
    /// <remarks>
    /// A client's first start runs off the loop and stops actions that were never scheduled; only a
    /// stop that finds something must run on the network thread.
    /// </remarks>
    public void Stop(Action action)
    {
        if (!_timers.Remove(action, out var wrapper))
            return;
        ThreadAffinity.AssertLoopThread(_loop, "Scheduler.Stop");
        wrapper.Stop();
    }

    /// <summary>Stops every scheduled action.</summary>
    public void Stop()
    {
        foreach (var wrapper in _timers.Values)
            wrapper.Stop();
        _timers.Clear();
    }

    private void Schedule(Action action, TimerWrapper wrapper)
    {
        ThreadAffinity.AssertLoopThread(_loop, "Scheduler.Invoke");
        Stop(action);
        _timers[action] = wrapper;
        wrapper.Start();
    }
}
