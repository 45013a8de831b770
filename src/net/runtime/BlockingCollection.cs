using System.Diagnostics.CodeAnalysis;

namespace quillnet;

/// <summary>
/// An unbounded first-in-first-out queue that one consumer can wait on. The lock is held only for the
/// queue operation itself, never while the consumer waits.
/// </summary>
public sealed class BlockingCollection<T>
{
    private readonly Queue<T> _items = new();
    private readonly Lock _lock = new();
    private readonly AutoResetEvent _event = new(false);
    private int _waiters;
    private volatile int _count;

    // Spins before a blocking wait: an item that arrives within a few microseconds (the answer to
    // what the consumer just sent) is taken without the cost of a sleep and a wake-up.
    private const int SpinsBeforeWait = 100;

    /// <summary>The number of items, read under the lock.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
                return _items.Count;
        }
    }

    /// <summary>A copy of the items, oldest first, taken under the lock.</summary>
    public T[] ToArray()
    {
        lock (_lock)
            return _items.ToArray();
    }

    /// <summary>Appends the item and wakes the consumer.</summary>
    /// <remarks>
    /// The event is signalled only while a consumer has announced a wait: signalling costs far more than
    /// queueing, and a consumer that has not announced one still finds the item when it looks.
    /// </remarks>
    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            _count = _items.Count;
            if (_waiters > 0)
                _event.Set();
        }
    }

    /// <summary>Removes the oldest item without waiting; false when the queue is empty.</summary>
    public bool Take([MaybeNullWhen(false)] out T item)
    {
        lock (_lock)
            return Dequeue(out item);
    }

    /// <summary>
    /// Takes the oldest item, waiting at most <paramref name="period"/> milliseconds for one to be added.
    /// </summary>
    /// <remarks>
    /// A wake-up that finds the queue empty (the event left signalled by an item already taken) waits
    /// again for what is left of the period, so false always means the period passed with no item: the
    /// loop's drain relies on that to run every job that follows soon enough.
    /// </remarks>
    public bool TryTake([MaybeNullWhen(false)] out T item, int period)
    {
        var spinner = new SpinWait();
        for (var i = 0; i < SpinsBeforeWait && _count == 0; i++)
            spinner.SpinOnce(sleep1Threshold: -1);

        var deadline = Environment.TickCount64 + period;
        while (true)
        {
            // The look and the announcement share one lock region, so an Add either is seen here or signals.
            lock (_lock)
            {
                if (Dequeue(out item))
                    return true;
                _waiters++;
            }
            var wait = period == Timeout.Infinite ? Timeout.Infinite : (int)Math.Max(deadline - Environment.TickCount64, 0);
            var signalled = _event.WaitOne(wait);
            lock (_lock)
            {
                _waiters--;
                if (Dequeue(out item))
                    return true;
            }
            if (!signalled)
                return false;
        }
    }

    private bool Dequeue([MaybeNullWhen(false)] out T item)
    {
        var taken = _items.TryDequeue(out item);
        _count = _items.Count;
        return taken;
    }
}
