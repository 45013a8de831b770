namespace quillnet;

/// <summary>
/// A count of bytes that many sessions share, against one limit: what a server lets all its connections hold
/// at once, such as queued outgoing frames or partly received messages. Any thread may take and give back.
/// </summary>
/// <remarks>
/// <see cref="TryTake"/> refuses what would pass the limit; <see cref="Take"/> always takes and calls the
/// <c>exceeded</c> action when the count is then over it, so the owner can decide who gives memory back.
/// </remarks>
public sealed class ByteBudget
{
    private readonly Action? _exceeded;
    private long _used;

    /// <param name="limit">The bytes the sessions may hold together; positive.</param>
    /// <param name="exceeded">Called, on the thread that took, each time <see cref="Take"/> leaves the count over the limit.</param>
    public ByteBudget(long limit, Action? exceeded = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        Limit = limit;
        _exceeded = exceeded;
    }

    public long Limit { get; }

    /// <summary>The bytes held now.</summary>
    public long Used => Volatile.Read(ref _used);

    /// <summary>Takes <paramref name="bytes"/> when they fit under the limit; false, and nothing taken, when not.</summary>
    public bool TryTake(long bytes)
    {
        var used = Volatile.Read(ref _used);
        while (true)
        {
            if (used + bytes > Limit)
                return false;
            var seen = Interlocked.CompareExchange(ref _used, used + bytes, used);
            if (seen == used)
                return true;
            used = seen;
        }
    }

    /// <summary>Takes <paramref name="bytes"/> whatever the limit, and reports a count over it.</summary>
    public void Take(long bytes)
    {
        if (Interlocked.Add(ref _used, bytes) > Limit)
            _exceeded?.Invoke();
    }

    /// <summary>Gives back bytes taken before.</summary>
    public void Give(long bytes)
    {
        if (bytes != 0)
            Interlocked.Add(ref _used, -bytes);
    }
}
