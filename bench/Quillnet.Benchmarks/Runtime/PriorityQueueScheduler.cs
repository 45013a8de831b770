namespace Quillnet.Benchmarks.Runtime;

/// <summary>
/// The baseline timer scheduler: a binary heap (.NET's PriorityQueue) keyed by due tick, with lazy
/// cancellation. Stop bumps the timer's generation; stale heap entries are skipped when popped.
/// </summary>
internal sealed class PriorityQueueScheduler
{
    private readonly PriorityQueue<(BaselineTimer Timer, int Generation), long> _queue = new();
    private long _now;

    public int Count => _queue.Count;

    /// <summary>The next tick to be processed.</summary>
    public long Now => _now;

    public void Start(BaselineTimer timer, uint dueTime)
    {
        timer.Generation++;
        _queue.Enqueue((timer, timer.Generation), _now + dueTime);
    }

    public void Stop(BaselineTimer timer) => timer.Generation++;

    /// <summary>Fires every live entry due at or before <paramref name="now"/>.</summary>
    public void Advance(long now)
    {
        while (_queue.TryPeek(out var entry, out var due) && due <= now)
        {
            _queue.Dequeue();
            if (entry.Generation == entry.Timer.Generation)
                entry.Timer.Fire();
        }
        _now = now + 1;
    }

    /// <summary>Drops every entry at once; the start/stop benchmark uses it to reset the heap.</summary>
    public void Clear() => _queue.Clear();
}
