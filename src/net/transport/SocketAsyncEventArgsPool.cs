using System.Net.Sockets;

namespace quillnet;

/// <summary>
/// The process-wide pool of send contexts, so a steady stream of sends allocates none. Keeps up to
/// <see cref="Capacity"/> idle contexts and disposes the rest. Any thread.
/// </summary>
public sealed class SocketAsyncEventArgsPool
{
    /// <summary>The most idle contexts kept.</summary>
    public const int Capacity = 128;

    public static readonly SocketAsyncEventArgsPool Ins = new();

    private readonly ConcurrentStack<SocketAsyncEventArgs> _items = new();

    /// <summary>The number of idle contexts.</summary>
    public int Count => _items.Count;

    /// <summary>An idle context, or a new one when none is idle.</summary>
    public SocketAsyncEventArgs Pop() => _items.TryPop(out var item) ? item : new SocketAsyncEventArgs();

    /// <summary>Clears the context's user token and buffers and keeps it, or disposes it when the pool is full.</summary>
    public void Push(SocketAsyncEventArgs item)
    {
        item.UserToken = null;
        if (item.BufferList is not null)
            item.BufferList = null;
        else
            item.SetBuffer(null, 0, 0);
        if (_items.Count >= Capacity)
        {
            item.Dispose();
            return;
        }
        _items.Push(item);
    }
}
