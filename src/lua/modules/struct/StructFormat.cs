namespace Corvane.Lua.Modules.Struct;

/// <summary>
/// Reads a struct format string item by item. Controls ('&lt;' little, '&gt;' big, '=' native endian, '!n' alignment,
/// spaces) are applied as they pass; data items come out with their sizes.
/// Alignment starts at 1 (packed); '!' without a count aligns to 8, the native maximum.
/// </summary>
internal ref struct StructFormat
{
    public const int MaxIntegerSize = 8;
    private const int NativeAlignment = 8;

    private readonly ReadOnlySpan<byte> _format;
    private int _position;
    private int _maxAlignment;

    public StructFormat(ReadOnlySpan<byte> format)
    {
        _format = format;
        _maxAlignment = 1;
        LittleEndian = BitConverter.IsLittleEndian;
    }

    public bool LittleEndian { get; private set; }

    /// <summary>Why the last <see cref="TryNext"/> returned false, or null at the end of a good format.</summary>
    public string? Error { get; private set; }

    /// <summary>The next data item; false at the end of the format or on an error (then <see cref="Error"/> says why).</summary>
    public bool TryNext(out StructItem item)
    {
        item = default;
        while (_position < _format.Length)
        {
            var option = _format[_position++];
            switch (option)
            {
                case (byte)' ': continue;
                case (byte)'<': LittleEndian = true; continue;
                case (byte)'>': LittleEndian = false; continue;
                case (byte)'=': LittleEndian = BitConverter.IsLittleEndian; continue;
                case (byte)'!':
                    var alignment = ReadCount(NativeAlignment);
                    if (!IsPowerOfTwo(alignment))
                    {
                        Error = $"alignment {alignment} is not a power of 2";
                        return false;
                    }
                    _maxAlignment = alignment;
                    continue;
                case (byte)'x' or (byte)'b' or (byte)'B':
                    item = new StructItem(option, 1);
                    return true;
                case (byte)'h' or (byte)'H':
                    item = new StructItem(option, 2);
                    return true;
                case (byte)'l' or (byte)'L' or (byte)'T' or (byte)'d':
                    item = new StructItem(option, 8);
                    return true;
                case (byte)'f':
                    item = new StructItem(option, 4);
                    return true;
                case (byte)'i' or (byte)'I':
                    var size = ReadCount(4);
                    if (size is < 1 or > MaxIntegerSize)
                    {
                        Error = $"integral size {size} is out of limits [1,{MaxIntegerSize}]";
                        return false;
                    }
                    item = new StructItem(option, size);
                    return true;
                case (byte)'c':
                    item = new StructItem(option, ReadCount(1));
                    return true;
                case (byte)'s' or (byte)'z':
                    item = new StructItem(option, 0);
                    return true;
                default:
                    Error = $"invalid format option '{(char)option}'";
                    return false;
            }
        }
        return false;
    }

    /// <summary>Zero bytes to insert at offset before item, or -1 when the item's alignment is not a power of 2.</summary>
    public readonly int Padding(long offset, StructItem item)
    {
        if (item.Option is (byte)'c' or (byte)'s' or (byte)'z' || item.Size <= 1) return 0;
        var align = Math.Min(item.Size, _maxAlignment);
        if (!IsPowerOfTwo(align)) return -1;
        return (align - (int)(offset & (align - 1))) & (align - 1);
    }

    private int ReadCount(int fallback)
    {
        if (_position >= _format.Length || !char.IsAsciiDigit((char)_format[_position])) return fallback;
        var value = 0;
        while (_position < _format.Length && char.IsAsciiDigit((char)_format[_position]))
        {
            value = Math.Min(value * 10 + (_format[_position++] - '0'), 1 << 24);
        }
        return value;
    }

    private static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;
}
