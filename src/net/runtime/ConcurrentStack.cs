using System.Diagnostics.CodeAnalysis;

namespace quillnet;

/// <summary>A last-in-first-out stack guarded by a lock.</summary>
public sealed class ConcurrentStack<T>
{
    private readonly Lock _lock = new();
    private readonly Stack<T> _items = new();

    /// <summary>The number of items, read under the lock.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
                return _items.Count;
        }
    }

    public void Push(T item)
    {
        lock (_lock)
            _items.Push(item);
    }

    /// <summary>Pops the newest item; false when the stack is empty.</summary>
    public bool TryPop([MaybeNullWhen(false)] out T item)
    {
        lock (_lock)
            return _items.TryPop(out item);
    }
}
