using System.Buffers.Binary;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// A growable byte buffer that writes protobuf wire values. Length-delimited records are written in place: a one-byte
/// length is reserved, the body written after it, and the body moved only when its length needs more bytes.
/// </summary>
internal sealed class PbWriter
{
    // Pinned, so that pb.unsafe can hand out a pointer to the bytes.
    private byte[] _buffer = GC.AllocateUninitializedArray<byte>(256, pinned: true);

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Drops everything written after length bytes.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    public void WriteVarint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[Length++] = (byte)value;
    }

    public void WriteTag(int number, int wireType) => WriteVarint(((ulong)(uint)number << 3) | (uint)wireType);

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Starts a length-delimited record; pass the result to <see cref="EndLength"/> after its body.</summary>
    public int BeginLength()
    {
        Ensure(1);
        Length++;
        return Length;
    }

    public void EndLength(int mark)
    {
        var bodyLength = Length - mark;
        var extra = VarintSize((ulong)bodyLength) - 1;
        if (extra > 0)
        {
            Ensure(extra);
            _buffer.AsSpan(mark, bodyLength).CopyTo(_buffer.AsSpan(mark + extra));
            Length += extra;
        }
        var at = mark - 1;
        var value = (ulong)bodyLength;
        while (value >= 0x80)
        {
            _buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[at] = (byte)value;
    }

    public static int VarintSize(ulong value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    /// <summary>Inserts bytes at offset, moving what follows.</summary>
    public void Insert(int offset, ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        _buffer.AsSpan(offset, Length - offset).CopyTo(_buffer.AsSpan(offset + bytes.Length));
        bytes.CopyTo(_buffer.AsSpan(offset));
        Length += bytes.Length;
    }

    private void Ensure(int extra)
    {
        if (Length + extra <= _buffer.Length) return;
        var grown = GC.AllocateUninitializedArray<byte>(Math.Max(_buffer.Length * 2, Length + extra), pinned: true);
        _buffer.AsSpan(0, Length).CopyTo(grown);
        _buffer = grown;
    }
}
