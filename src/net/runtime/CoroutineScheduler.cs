using System.Collections;

namespace quillnet;

/// <summary>
/// Runs cooperative routines on the network thread, one step each per loop pass. Routines started or
/// stopped during a pass take effect at the next one.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly LinkedList<Coroutine> _coroutines = new();
    private readonly LinkedList<Coroutine> _comming = new();
    private readonly LinkedList<Coroutine> _dead = new();
    private readonly Scheduler _scheduler;

    /// <summary>The process-wide scheduler, stepped by <see cref="Loop.Ins"/>.</summary>
    public static readonly CoroutineScheduler Ins = new(new Scheduler());

    internal CoroutineScheduler(Scheduler scheduler) => _scheduler = scheduler;

    /// <summary>Makes the routine at once; its body first runs at the next <see cref="Update"/>.</summary>
    public Coroutine StartCoroutine(Func<object?[]?, IEnumerator?> fun, object?[]? arg)
    {
        var coroutine = new Coroutine(fun, arg);
        _comming.AddLast(coroutine);
        return coroutine;
    }

    /// <summary>Makes the routine at once; its body first runs at the next <see cref="Update"/>.</summary>
    public Coroutine StartCoroutine(Func<IEnumerator?> fun)
    {
        var coroutine = new Coroutine(fun);
        _comming.AddLast(coroutine);
        return coroutine;
    }

    /// <summary>Takes the routine out at the next <see cref="Update"/>; one that has not started never runs.</summary>
    public void StopCoroutine(Coroutine coroutine) => _dead.AddLast(coroutine);

    /// <summary>A routine that yields true at every step until <paramref name="period"/> milliseconds of loop time have passed.</summary>
    public IEnumerator<bool> Wait(uint period)
    {
        var waiting = true;
        _scheduler.Invoke(() => waiting = false, period);
        while (waiting)
            yield return true;
    }

    /// <summary>One pass: takes out stopped and finished routines, admits new ones, steps each once.</summary>
    public void Update()
    {
        foreach (var coroutine in _dead)
        {
            _coroutines.Remove(coroutine);
            _comming.Remove(coroutine);
        }
        foreach (var coroutine in _comming)
            _coroutines.AddLast(coroutine);
        _dead.Clear();
        _comming.Clear();

        foreach (var coroutine in _coroutines)
        {
            if (!coroutine.Completed)
                coroutine.Update();
            if (coroutine.Completed)
                _dead.AddLast(coroutine);
        }
    }
}
