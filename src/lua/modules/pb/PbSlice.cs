namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// A read cursor over bytes, with nested views: entering a length-delimited record narrows the view to it, leaving
/// goes back; leaving every level makes the whole data the one view. Positions are 0-based here; Lua sees them
/// 1-based. Bytes are a private copy, or (raw, from pb.unsafe) memory that the caller keeps alive.
/// </summary>
internal sealed unsafe class PbSlice
{
    public const string MetaName = "pb.Slice";

    private readonly List<(int Start, int Position, int End)> _views = [];
    private byte[]? _owned;
    private byte* _pointer;
    private int _length;

    public PbSlice(ReadOnlySpan<byte> bytes, int start, int end) => Reset(bytes, start, end);

    public PbSlice(byte* pointer, int length)
    {
        _pointer = pointer;
        _length = length;
        Raw = true;
        _views.Add((0, 0, length));
    }

    /// <summary>Over caller memory (pb.unsafe.slice): levels cannot be entered or left.</summary>
    public bool Raw { get; }

    public ReadOnlySpan<byte> Bytes => _owned ?? new ReadOnlySpan<byte>(_pointer, _length);

    /// <summary>1 for the outermost view, 0 without data.</summary>
    public int Level => _views.Count;

    public int Start => _views.Count == 0 ? 0 : _views[^1].Start;
    public int End => _views.Count == 0 ? 0 : _views[^1].End;

    public int Position
    {
        get => _views.Count == 0 ? 0 : _views[^1].Position;
        set
        {
            if (_views.Count > 0) _views[^1] = (Start, value, End);
        }
    }

    /// <summary>The unread bytes of the current view.</summary>
    public ReadOnlySpan<byte> Remaining => Bytes[Position..End];

    /// <summary>The whole current view.</summary>
    public ReadOnlySpan<byte> View => Bytes[Start..End];

    /// <summary>Takes a copy of bytes with [start, end) as the first view.</summary>
    public void Reset(ReadOnlySpan<byte> bytes, int start, int end)
    {
        // Pinned, so that pb.unsafe can hand out a stable pointer to it.
        _owned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(_owned);
        _length = bytes.Length;
        _views.Clear();
        _views.Add((start, start, end));
    }

    /// <summary>Drops the data: level 0.</summary>
    public void Clear()
    {
        _owned = [];
        _length = 0;
        _views.Clear();
    }

    /// <summary>View n (0: the whole data).</summary>
    public (int Start, int Position, int End) ViewAt(int level) => level == 0 ? (0, 0, _length) : _views[level - 1];

    /// <summary>Enters [start, end) of the underlying bytes and moves the outer position past it.</summary>
    public void Enter(int start, int end, int outerPosition)
    {
        Position = outerPosition;
        _views.Add((start, start, end));
    }

    /// <summary>Leaves count views (at most <see cref="Level"/>); returns the new level.</summary>
    public int Leave(int count)
    {
        if (count >= _views.Count)
        {
            _views.Clear();
            _views.Add((0, 0, _length));
            return 1;
        }
        _views.RemoveRange(_views.Count - count, count);
        return _views.Count;
    }
}
