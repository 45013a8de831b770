/*
 * Moves values between the Lua stack and protobuf wire bytes, steered by a format string read one
 * letter at a time. Pack takes an argument for each value letter and appends its bytes to a
 * PbWriter, while Unpack walks a PbReader over the data and pushes results. Both resolve type
 * letters through PbScalar and leave integer conversion of Lua values to PbInteger. Bad formats,
 * arguments or data surface as exceptions, so the format and argument positions have to advance in
 * step for the messages to name the right argument.
 */
using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The format letters of buffer:pack and slice:unpack, one per value. Wire letters: v varint, d fixed32, q fixed64
/// (all unsigned), s length-prefixed bytes, c raw bytes. Type letters: F double, f float, I int64, U uint64, i int32,
/// X fixed64, x fixed32, b bool, t string, s bytes, u uint32, y sfixed32, Y sfixed64, j sint32, J sint64 (g group and
/// S message cannot be packed). Packing, "(" and ")" wrap a length-delimited record and "#" inserts the length of
/// what follows an offset; unpacking, "@" yields the position, "*" sets it and "+" moves it by the next argument,
/// and "c" reads as many bytes as the next argument says.
/// </summary>
internal static class PbPack
{
    /// <summary>
    /// Sizes the stack-allocated array of open records in Pack, so a 101st "(" open at once is
    /// refused before it could write past the end.
    /// </summary>
    private const int MaxNesting = 100;

    /// <summary>Packs the arguments after formatArg by the format at formatArg into writer.</summary>
    public static void Pack(nint L, PbWriter writer, int formatArg)
    {
        if (!PbArgs.TryData(L, formatArg, out var format)) throw PbArgs.TypeError(L, formatArg, "string");
        // The loop walks a private copy, so reading arguments or appending to writer cannot change
        // the letters under it.
        var formatText = format.ToArray();
        var arg = formatArg + 1;
        Span<int> marks = stackalloc int[MaxNesting];
        // Ten bytes hold the longest varint: 64 bits at seven per byte.
        Span<byte> length = stackalloc byte[10];
        var open = 0;
        foreach (var letter in formatText)
        {
            switch (letter)
            {
                case (byte)'(':
                    if (open == MaxNesting) throw PbArgs.Error(formatArg, "format level overflow");
                    // The marks form a stack: ")" closes the innermost open record first. Brackets
                    // use no argument, hence the continue that skips the shared arg++.
                    marks[open++] = writer.BeginLength();
                    continue;
                case (byte)')':
                    if (open == 0) throw PbArgs.Error(formatArg, "unexpected ')' in format");
                    writer.EndLength(marks[--open]);
                    continue;
                case (byte)'#':
                    // Advances arg here because the continue below bypasses the shared increment.
                    // A value above long.MaxValue turns negative in the cast and is refused by the
                    // next test.
                    var offset = (long)PbInteger.ReadWire(L, arg++);
                    if (offset < 0 || offset > writer.Length) throw new PbException("encode bytes failed");
                    // The length is measured before the insert, so the prefix does not count
                    // itself. With 10 bytes written and offset 4, the varint 6 goes in at 4 and
                    // the writer ends at 11 bytes; an offset equal to the length inserts a zero.
                    writer.Insert((int)offset, length[..WriteVarint(length, (ulong)(writer.Length - offset))]);
                    continue;
                case (byte)'s' or (byte)'t':
                    writer.WriteLengthDelimited(Bytes(L, arg));
                    break;
                case (byte)'c':
                    writer.WriteRaw(Bytes(L, arg));
                    break;
                case (byte)'b':
                    writer.WriteVarint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL);
                    break;
                case (byte)'v':
                    writer.WriteVarint(PbInteger.ReadWire(L, arg));
                    break;
                case (byte)'d':
                    // The cast keeps the low 32 bits, without a range error for wider values.
                    writer.WriteFixed32((uint)PbInteger.ReadWire(L, arg));
                    break;
                case (byte)'q':
                    writer.WriteFixed64(PbInteger.ReadWire(L, arg));
                    break;
                case (byte)'F' or (byte)'f':
                    if (!PbInteger.TryReadNumber(L, arg, out var real)) throw TypeExpected(L, arg, (char)letter);
                    if (letter == 'F') writer.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(real));
                    else writer.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)real));
                    break;
                // Message and group have type letters too, so without these two cases they would
                // reach the default branch and be written as varints.
                case (byte)'S': throw PbArgs.Error(arg, "unknown type message");
                case (byte)'g': throw PbArgs.Error(arg, "unknown type group");
                default:
                    // Reached by the integer letters and unknown ones. The letter is checked
                    // before its argument is read, so a bad letter is reported as a format error
                    // even when the argument is missing.
                    var type = PbScalar.FromLetter((char)letter);
                    if (type == 0) throw PbArgs.Error(formatArg, $"invalid formater: '{(char)letter}'");
                    WriteInteger(writer, type, Integer(L, arg, (char)letter));
                    break;
            }
            arg++;
        }
        // A mark left over belongs to a record that never reached EndLength.
        if (open != 0) throw PbArgs.Error(formatArg, "unmatch '(' in format");
    }

    /// <summary>
    /// Narrows the 64 bits from Integer to the width of the type, then picks the encoding. Pack
    /// handles bool, floating-point, string, enum, group and message letters itself, so the default
    /// branch serves int64 and uint64.
    /// </summary>
    private static void WriteInteger(PbWriter writer, FieldType type, ulong bits)
    {
        switch (type)
        {
            // Truncates to 32 bits, then sign-extends to 64, so -1 becomes all ones and takes ten
            // bytes, as protobuf expects of a negative int32.
            case FieldType.Int32: writer.WriteVarint((ulong)(long)(int)bits); break;
            case FieldType.Uint32: writer.WriteVarint((uint)bits); break;
            // ZigZag keeps small negative numbers short: -1 becomes 1 and 1 becomes 2.
            case FieldType.Sint32: writer.WriteVarint(PbEncoder.ZigZag32((int)bits)); break;
            case FieldType.Sint64: writer.WriteVarint(PbEncoder.ZigZag64((long)bits)); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: writer.WriteFixed32((uint)bits); break;
            case FieldType.Fixed64 or FieldType.Sfixed64: writer.WriteFixed64(bits); break;
            default: writer.WriteVarint(bits); break;
        }
    }

    private static int WriteVarint(Span<byte> into, ulong value)
    {
        var n = 0;
        // Emits the low seven bits first, with the high bit set while more follow. 300 gives AC,
        // then 2 remains and gives 02; zero skips the loop and gives a single 00.
        for (; value >= 0x80; value >>= 7) into[n++] = (byte)(value | 0x80);
        into[n++] = (byte)value;
        return n;
    }

    private static ReadOnlySpan<byte> Bytes(nint L, int arg) =>
        PbArgs.TryData(L, arg, out var bytes) ? bytes : throw PbArgs.TypeError(L, arg, "string/buffer/slice");

    /// <summary>
    /// Separates a number that does not fit from an argument of the wrong kind, so the script gets
    /// a different message for each.
    /// </summary>
    private static ulong Integer(nint L, int arg, char letter) => PbInteger.TryRead(L, arg, out var bits) switch
    {
        PbInteger.Outcome.Ok => bits,
        PbInteger.Outcome.OutOfRange => throw new PbException(PbInteger.NoIntegerText),
        _ => throw TypeExpected(L, arg, letter),
    };

    private static PbException TypeExpected(nint L, int arg, char letter) =>
        PbArgs.Error(arg, $"number/'#number' expected for type '{PbScalar.Name(PbScalar.FromLetter(letter))}', got {PbArgs.TypeName(L, arg)}");

    /// <summary>Unpacks values from data at position by the format at formatArg, reading arguments after it; pushes
    /// the values and returns their count. A value letter at the end of the data gives nil and ends the unpack.</summary>
    public static int Unpack(nint L, ReadOnlySpan<byte> data, ref int position, int formatArg, PbInt64Mode mode)
    {
        if (!PbArgs.TryData(L, formatArg, out var format)) throw PbArgs.TypeError(L, formatArg, "string");
        var formatText = format.ToArray();
        // Taken before any result is pushed, so the later param > top tests count arguments and
        // not results.
        var top = lua_gettop(L);
        var param = formatArg + 1;
        var results = 0;
        // The reader works on its own position; the caller's is written back at the normal end, so
        // an exception leaves it as it was.
        var reader = new PbReader(data) { Position = position };
        foreach (var letter in formatText)
        {
            // Results pile up on the Lua stack, so room is requested for every letter as the
            // format is walked.
            if (lua_checkstack(L, 2) == 0) throw new PbException("too many results to unpack");
            // Kept for the error texts, which report the start of the value, counted from 1.
            var at = reader.Position;
            switch (letter)
            {
                case (byte)'@':
                    lua_pushinteger(L, reader.Position + 1);
                    results++;
                    continue;
                case (byte)'*' or (byte)'+':
                    if (param > top) throw new PbException("format argument exceed");
                    var move = PbArgs.Integer(L, param++);
                    // Lua positions count from 1, and negative ones count from the end. In 10
                    // bytes, "*" with 1 goes to offset 0 and with -1 to offset 9, while "+" adds
                    // to the current offset. The clamp then keeps the result between 0 and the
                    // data length.
                    var target = letter == '+' ? reader.Position + move : move < 0 ? data.Length + move : move - 1;
                    reader.Position = (int)Math.Clamp(target, 0, data.Length);
                    continue;
            }
            // Runs before the end test, so an invalid letter raises even when no data is left. The
            // three letters listed are wire letters missing from PbScalar's table.
            if (PbScalar.FromLetter((char)letter) == 0 && letter is not ((byte)'d' or (byte)'q' or (byte)'c'))
                throw PbArgs.Error(formatArg, $"invalid formater: '{(char)letter}'");
            if (letter == 'c' && param > top) throw new PbException("format argument exceed");
            if (reader.End)
            {
                lua_pushnil(L);
                results++;
                // Leaves the foreach, not a switch: "vvv" on a single one-byte varint returns that
                // value and one nil, two results in all.
                break;
            }
            switch (letter)
            {
                case (byte)'c':
                    var count = PbArgs.Integer(L, param++);
                    // Capping at int.MaxValue stops a huge count from wrapping in the cast to a
                    // small or negative one.
                    if (count < 0 || !reader.TryReadRaw((int)Math.Min(count, int.MaxValue), out var raw))
                        throw new PbException($"invalid sub string at offset {at + 1}");
                    lua_pushbytes(L, raw);
                    break;
                case (byte)'s' or (byte)'t' or (byte)'S':
                    if (!reader.TryReadLengthDelimited(out var bytes)) throw new PbException($"invalid bytes value at offset {at + 1}");
                    lua_pushbytes(L, bytes);
                    break;
                case (byte)'g':
                    throw new PbException("unknown type group (10)");
                case (byte)'f' or (byte)'d' or (byte)'x' or (byte)'y':
                    if (!reader.TryReadFixed32(out var fixed32)) throw new PbException($"invalid fixed32 value at offset {at + 1}");
                    if (letter == 'f') lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)fixed32));
                    else lua_pushnumber(L, letter == 'y' ? (int)fixed32 : fixed32);
                    break;
                case (byte)'F' or (byte)'q' or (byte)'X' or (byte)'Y':
                    if (!reader.TryReadFixed64(out var fixed64)) throw new PbException($"invalid fixed64 value at offset {at + 1}");
                    if (letter == 'F') lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)fixed64));
                    else PbInteger.Push(L, fixed64, letter != 'Y', mode);
                    break;
                default:
                    if (!reader.TryReadVarint(out var v)) throw new PbException($"invalid varint value at offset {at + 1}");
                    PushVarint(L, letter, v, mode);
                    break;
            }
            results++;
        }
        position = reader.Position;
        return results;
    }

    /// <summary>
    /// Gives a raw varint the meaning of its letter. The 32-bit letters drop the upper half, so
    /// 2^32 + 5 reads as 5 for "i"; "v" and "U" share the unsigned default.
    /// </summary>
    private static void PushVarint(nint L, byte letter, ulong v, PbInt64Mode mode)
    {
        switch (letter)
        {
            case (byte)'b': lua_pushboolean(L, v != 0 ? 1 : 0); break;
            case (byte)'i': lua_pushnumber(L, (int)v); break;
            case (byte)'u': lua_pushnumber(L, (uint)v); break;
            // Undoes ZigZag: the lowest bit selects an all-ones mask that flips the rest, so 3
            // gives 1 ^ -1 = -2.
            case (byte)'j': lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); break;
            case (byte)'J': PbInteger.Push(L, (v >> 1) ^ (0 - (v & 1)), false, mode); break;
            case (byte)'I': PbInteger.Push(L, v, false, mode); break;
            default: PbInteger.Push(L, v, true, mode); break;
        }
    }
}
