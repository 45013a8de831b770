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

    /// <summary>The number of items, read under the lock.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
                return _items.Count;
        }
    }

    /// <summary>Appends the item and wakes the consumer.</summary>
    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            _event.Set();
        }
    }

    /// <summary>Removes the oldest item without waiting; false when the queue is empty.</summary>
    public bool Take([MaybeNullWhen(false)] out T item)
    {
        lock (_lock)
            return _items.TryDequeue(out item);
    }

    /// <summary>
    /// Takes the oldest item, waiting at most <paramref name="period"/> milliseconds for one to be added.
    /// </summary>
    /// <remarks>
    /// One wait and one retry: with several consumers, or with the event left signalled by an item that a
    /// plain <see cref="Take"/> already removed, this can give false early. Both only shorten a wait.
    /// </remarks>
    public bool TryTake([MaybeNullWhen(false)] out T item, int period)
    {
        if (Take(out item))
            return true;
        if (!_event.WaitOne(period))
        {
            item = default;
            return false;
        }
        return Take(out item);
    }
}
