namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// A read cursor over bytes, with nested views: entering a length-delimited record narrows the view to it, leaving
/// goes back. Positions are 0-based here; Lua sees them 1-based. Bytes are a private copy, or (from pb.unsafe) memory
/// that the caller keeps alive.
/// </summary>
internal sealed unsafe class PbSlice
{
    public const string MetaName = "pb.Slice";

    private readonly List<(int Start, int Position, int End)> _views = [];
    private byte[]? _owned;
    private byte* _pointer;
    private int _length;

    public PbSlice(ReadOnlySpan<byte> bytes) => Reset(bytes);

    public PbSlice(byte* pointer, int length) => ResetUnsafe(pointer, length);

    public ReadOnlySpan<byte> Bytes => _owned ?? new ReadOnlySpan<byte>(_pointer, _length);

    /// <summary>1 for the outermost view.</summary>
    public int Level => _views.Count;

    public int Start => _views[^1].Start;
    public int End => _views[^1].End;

    public int Position
    {
        get => _views[^1].Position;
        set => _views[^1] = (Start, value, End);
    }

    /// <summary>The unread bytes of the current view.</summary>
    public ReadOnlySpan<byte> Remaining => Bytes[Position..End];

    /// <summary>The whole current view.</summary>
    public ReadOnlySpan<byte> View => Bytes[Start..End];

    public void Reset(ReadOnlySpan<byte> bytes)
    {
        // Pinned, so that pb.unsafe can hand out a stable pointer to it.
        _owned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(_owned);
        _pointer = null;
        _length = bytes.Length;
        _views.Clear();
        _views.Add((0, 0, bytes.Length));
    }

    public void ResetUnsafe(byte* pointer, int length)
    {
        _owned = null;
        _pointer = pointer;
        _length = length;
        _views.Clear();
        _views.Add((0, 0, length));
    }

    public (int Start, int Position, int End) ViewAt(int level) => _views[level - 1];

    /// <summary>Enters [start, end) of the underlying bytes and moves the outer position past it.</summary>
    public void Enter(int start, int end, int outerPosition)
    {
        Position = outerPosition;
        _views.Add((start, start, end));
    }

    /// <summary>Leaves up to count views, never the outermost; returns the new level.</summary>
    public int Leave(int count)
    {
        while (count-- > 0 && _views.Count > 1) _views.RemoveAt(_views.Count - 1);
        return _views.Count;
    }
}
