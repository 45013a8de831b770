namespace quillnet;

/// <summary>
/// A fixed-capacity receive buffer. Unread bytes always form one run [Head, Tail); the socket writes into
/// [Tail, Capacity); consumed space [0, Head) comes back only through <see cref="Arrange"/>, which moves
/// the unread run to the front. Despite the name, it never wraps around.
/// </summary>
/// <remarks>Invariant: 0 ≤ Head ≤ Tail ≤ Capacity. Not synchronised: one user at a time.</remarks>
public class CircularBuffer
{
    // Below a fifth of the capacity free after Tail, the buffer asks to be compacted.
    private const float OverloadShare = 0.2f;

    public CircularBuffer(ushort capacity)
    {
        Capacity = capacity;
        Buffer = new byte[capacity];
    }

    /// <summary>The storage, allocated once.</summary>
    public byte[] Buffer { get; }

    public ushort Capacity { get; }

    /// <summary>The first unread byte.</summary>
    public ushort Head { get; set; }

    /// <summary>The first free byte.</summary>
    public ushort Tail { get; set; }

    public ushort ReadableSize => (ushort)(Tail - Head);

    /// <summary>Free space after <see cref="Tail"/>; consumed space before <see cref="Head"/> does not count.</summary>
    public ushort WritableSize => (ushort)(Capacity - Tail);

    /// <summary>True when less than a fifth of the capacity is free after <see cref="Tail"/>.</summary>
    public bool Overload => Capacity * OverloadShare > WritableSize;

    /// <summary>Copies <paramref name="len"/> unread bytes to <paramref name="destination"/> and consumes them.</summary>
    public bool Read(ref byte[] destination, ushort offset, ushort len)
    {
        if (ReadableSize < len)
        {
            Logger.Ins.Error("No enough data to read!");
            return false;
        }
        System.Buffer.BlockCopy(Buffer, Head, destination, offset, len);
        Head += len;
        return true;
    }

    /// <summary>Consumes <paramref name="len"/> unread bytes; false, silently, when fewer are unread.</summary>
    public bool MoveByRead(ushort len)
    {
        if (ReadableSize < len)
            return false;
        Head += len;
        return true;
    }

    /// <summary>Marks <paramref name="len"/> bytes after <see cref="Tail"/> as written.</summary>
    public bool MoveByWrite(ushort len)
    {
        if (WritableSize < len)
        {
            Logger.Ins.Error("No enough space to write!");
            return false;
        }
        Tail += len;
        return true;
    }

    /// <summary>Moves the unread bytes to the front of the buffer.</summary>
    public void Arrange()
    {
        var n = (ushort)(Tail - Head);
        if (n > 0)
            System.Buffer.BlockCopy(Buffer, Head, Buffer, 0, n);
        Head = 0;
        Tail = n;
    }
}
