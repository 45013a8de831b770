using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The wire-level pack and unpack formats of pb.pack, pb.unpack, buffer:pack and slice:unpack, one letter per value:
/// v varint, d fixed32, q fixed64, s length-delimited string, c raw bytes, b bool, f float, F double,
/// i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64, U uint64, X fixed64, Y sfixed64;
/// in pack "(" and ")" wrap a length-delimited record; in unpack "@" yields the position, "*" sets it and "+" moves
/// it by the next parameter, and "c" reads as many bytes as the next parameter says.
/// </summary>
internal static class PbPack
{
    /// <summary>Packs the arguments from firstArg on by the format at formatArg into writer.</summary>
    public static void Pack(nint L, PbWriter writer, int formatArg, int firstArg, string function)
    {
        var format = PbArgs.Bytes(L, formatArg, function);
        var arg = firstArg;
        Span<int> marks = stackalloc int[32];
        var open = 0;
        foreach (var letter in format)
        {
            switch (letter)
            {
                case (byte)' ': continue;
                case (byte)'(':
                    if (open == marks.Length) throw PbArgs.Error(formatArg, function, "too many nested '('");
                    marks[open++] = writer.BeginLength();
                    continue;
                case (byte)')':
                    if (open == 0) throw PbArgs.Error(formatArg, function, "unbalanced ')'");
                    writer.EndLength(marks[--open]);
                    continue;
                case (byte)'s':
                    writer.WriteLengthDelimited(PbArgs.Bytes(L, arg, function));
                    break;
                case (byte)'c':
                    writer.WriteRaw(PbArgs.Bytes(L, arg, function));
                    break;
                case (byte)'b':
                    writer.WriteVarint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL);
                    break;
                case (byte)'f':
                    writer.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)Number(L, arg, function)));
                    break;
                case (byte)'F':
                    writer.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, arg, function)));
                    break;
                default:
                    WriteInteger(writer, letter, Integer(L, arg, function), formatArg, function);
                    break;
            }
            arg++;
        }
        if (open != 0) throw PbArgs.Error(formatArg, function, "unbalanced '('");
    }

    private static void WriteInteger(PbWriter writer, byte letter, ulong bits, int formatArg, string function)
    {
        switch (letter)
        {
            case (byte)'v' or (byte)'I' or (byte)'U': writer.WriteVarint(bits); break;
            case (byte)'i': writer.WriteVarint((ulong)(long)(int)bits); break;
            case (byte)'u': writer.WriteVarint((uint)bits); break;
            case (byte)'j': writer.WriteVarint((uint)(((int)bits << 1) ^ ((int)bits >> 31))); break;
            case (byte)'J': writer.WriteVarint((ulong)(((long)bits << 1) ^ ((long)bits >> 63))); break;
            case (byte)'d' or (byte)'x' or (byte)'y': writer.WriteFixed32((uint)bits); break;
            case (byte)'q' or (byte)'X' or (byte)'Y': writer.WriteFixed64(bits); break;
            default: throw PbArgs.Error(formatArg, function, $"invalid format '{(char)letter}'");
        }
    }

    /// <summary>Unpacks values from data at position by the format at formatArg, reading parameters from
    /// firstParam on; pushes the values and returns their count.</summary>
    public static int Unpack(nint L, ReadOnlySpan<byte> data, ref int position, int formatArg, int firstParam,
        PbInt64Mode mode, string function)
    {
        var format = PbArgs.Bytes(L, formatArg, function);
        var param = firstParam;
        var results = 0;
        var reader = new PbReader(data) { Position = position };
        foreach (var letter in format)
        {
            if (letter == ' ') continue;
            if (lua_checkstack(L, 2) == 0) throw new PbException("too many results to unpack");
            var at = reader.Position;
            switch (letter)
            {
                case (byte)'@':
                    lua_pushinteger(L, reader.Position + 1);
                    break;
                case (byte)'*' or (byte)'+':
                    var target = PbArgs.Integer(L, param++, function);
                    target = letter == '*' ? target - 1 : reader.Position + target;
                    if (target < 0 || target > data.Length)
                        throw PbArgs.Error(param - 1, function, $"position {target + 1} out of range");
                    reader.Position = (int)target;
                    continue;
                case (byte)'c':
                    var count = PbArgs.Integer(L, param++, function);
                    if (count < 0 || !reader.TryReadRaw((int)Math.Min(count, int.MaxValue), out var raw))
                        throw Truncated(letter, at);
                    lua_pushbytes(L, raw);
                    break;
                case (byte)'s':
                    if (!reader.TryReadLengthDelimited(out var bytes)) throw Truncated(letter, at);
                    lua_pushbytes(L, bytes);
                    break;
                case (byte)'f':
                    if (!reader.TryReadFixed32(out var single)) throw Truncated(letter, at);
                    lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)single));
                    break;
                case (byte)'F':
                    if (!reader.TryReadFixed64(out var pair)) throw Truncated(letter, at);
                    lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)pair));
                    break;
                case (byte)'d' or (byte)'x' or (byte)'y':
                    if (!reader.TryReadFixed32(out var fixed32)) throw Truncated(letter, at);
                    lua_pushnumber(L, letter == 'y' ? (int)fixed32 : fixed32);
                    break;
                case (byte)'q' or (byte)'X' or (byte)'Y':
                    if (!reader.TryReadFixed64(out var fixed64)) throw Truncated(letter, at);
                    PbLuaValue.PushInteger(L, fixed64, letter != 'Y', mode);
                    break;
                case (byte)'v' or (byte)'b' or (byte)'i' or (byte)'j' or (byte)'u' or (byte)'I' or (byte)'J' or (byte)'U':
                    if (!reader.TryReadVarint(out var v)) throw Truncated(letter, at);
                    PushVarint(L, letter, v, mode);
                    break;
                default:
                    throw PbArgs.Error(formatArg, function, $"invalid format '{(char)letter}'");
            }
            results++;
        }
        position = reader.Position;
        return results;
    }

    private static void PushVarint(nint L, byte letter, ulong v, PbInt64Mode mode)
    {
        switch (letter)
        {
            case (byte)'b': lua_pushboolean(L, v != 0 ? 1 : 0); break;
            case (byte)'i': lua_pushnumber(L, (int)v); break;
            case (byte)'u': lua_pushnumber(L, (uint)v); break;
            case (byte)'j': lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); break;
            case (byte)'J': PbLuaValue.PushInteger(L, (v >> 1) ^ (0 - (v & 1)), false, mode); break;
            case (byte)'I': PbLuaValue.PushInteger(L, v, false, mode); break;
            default: PbLuaValue.PushInteger(L, v, true, mode); break;
        }
    }

    private static PbException Truncated(byte letter, int offset) =>
        new($"invalid data for format '{(char)letter}' at offset {offset + 1}");

    private static double Number(nint L, int arg, string function) =>
        PbLuaValue.TryGetNumber(L, arg, out var value) ? value : throw PbArgs.TypeError(L, arg, function, "number");

    private static ulong Integer(nint L, int arg, string function) =>
        PbLuaValue.TryGetInteger(L, arg, out var bits) ? bits : throw PbArgs.TypeError(L, arg, function, "integer");
}
