/*
 * Steps a cursor through a span of protobuf bytes, without copying it. The value reads move
 * Position on success and leave it in place on failure, but a failed group skip can stop partway.
 * As a mutable struct, a copy advances separately from its source.
 */
using System.Buffers.Binary;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Reads protobuf wire values from bytes; every read reports truncated or malformed input as false.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    /// <summary>
    /// Bounds the recursion of TrySkip, so nested groups in the input cannot exhaust the call
    /// stack.
    /// </summary>
    private const int MaxGroupDepth = 64;

    private readonly ReadOnlySpan<byte> _data = data;

    /// <summary>
    /// Set without a check; callers keep it between 0 and Length, as Unpack does by clamping.
    /// </summary>
    public int Position { get; set; }

    public readonly int Length => _data.Length;

    public readonly bool End => Position >= _data.Length;

    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    public bool TryReadVarint(out ulong value)
    {
        value = 0;
        // Stops after ten bytes, at shift 63, where one bit still fits. AC 02 reads as 44 + (2 <<
        // 7) = 300.
        for (int shift = 0, i = Position; shift < 70 && i < _data.Length; shift += 7, i++)
        {
            var b = _data[i];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Position = i + 1;
                return true;
            }
        }
        return false;
    }

    public bool TryReadFixed32(out uint value)
    {
        value = 0;
        if (_data.Length - Position < 4) return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return true;
    }

    public bool TryReadFixed64(out ulong value)
    {
        value = 0;
        if (_data.Length - Position < 8) return false;
        value = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
        Position += 8;
        return true;
    }

    public bool TryReadRaw(int count, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        // Subtracting, not adding count to Position, avoids overflow for large counts.
        if (count < 0 || _data.Length - Position < count) return false;
        bytes = _data.Slice(Position, count);
        Position += count;
        return true;
    }

    public bool TryReadLengthDelimited(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        var start = Position;
        if (TryReadVarint(out var length) && length <= int.MaxValue && TryReadRaw((int)length, out bytes)) return true;
        // Returns to the length prefix, which may already have been read.
        Position = start;
        return false;
    }

    /// <summary>Skips one value of the wire type whose tag was just read; groups are skipped to their end tag.</summary>
    public bool TrySkip(int wireType, int number) => TrySkip(wireType, number, 0);

    private bool TrySkip(int wireType, int number, int depth)
    {
        switch (wireType)
        {
            case PbScalar.WireVarint: return TryReadVarint(out _);
            case PbScalar.WireFixed64: return TryReadFixed64(out _);
            case PbScalar.WireFixed32: return TryReadFixed32(out _);
            case PbScalar.WireBytes: return TryReadLengthDelimited(out _);
            case PbScalar.WireStartGroup:
                if (depth >= MaxGroupDepth) return false;
                while (TryReadVarint(out var tag))
                {
                    var innerWire = (int)(tag & 7);
                    // The end tag must repeat the group's field number: 1B opens group 3 and 1C
                    // closes it.
                    if (innerWire == PbScalar.WireEndGroup) return (tag >> 3) == (ulong)number;
                    if (!TrySkip(innerWire, (int)(tag >> 3), depth + 1)) return false;
                }
                return false;
            default: return false;
        }
    }
}
