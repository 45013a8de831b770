// For LuaState: call StructModule.Open(L) while preparing a state; it registers package.preload["struct"].
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Struct;

/// <summary>
/// The Lua module "struct": struct.pack(fmt, ...) → string, struct.unpack(fmt, data [, init]) → values..., next
/// position, struct.size(fmt) → bytes. Formats are read by <see cref="StructFormat"/>.
/// </summary>
public static unsafe class StructModule
{
    private const string AlignmentError = "format asks for alignment not power of 2";

    // Results up to this size are written into a per-thread scratch buffer; larger ones get their own native block.
    private const int ScratchSize = 4096;

    [ThreadStatic] private static byte[]? s_scratch;

    /// <summary>Registers "struct" in package.preload of the state.</summary>
    public static void Open(nint L) => LuaModule.Preload(L, "struct", &OpenModule);

    [UnmanagedCallersOnly]
    private static int OpenModule(nint L)
    {
        try
        {
            if (!StructStrings.TryInstall(L)) return LuaFault.Raise(L, "struct: " + lua_tostring(L, -1));
            LuaModule.PushTable(L, [new("pack", &Pack), new("unpack", &Unpack), new("size", &Size)]);
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "struct", e);
        }
    }

    // A result that fits the scratch buffer is written in one pass. A longer one is measured by that pass (which
    // checks every argument), so a result too long for a Lua string is refused before memory is taken for it; then it
    // is written again into a block of exactly its size.
    [UnmanagedCallersOnly]
    private static int Pack(nint L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return LuaFault.TypeError(L, 1, "pack", "string");
            var scratch = s_scratch ??= new byte[ScratchSize];
            var fault = PackPass(L, scratch, out var length);
            if (fault != 0) return fault;
            if (length <= ScratchSize) return PushPacked(L, scratch.AsSpan(0, (int)length));
            if (length > StructStrings.MaxLength)
                return LuaFault.ArgError(L, 1, "pack", $"packed string would be longer than {StructStrings.MaxLength} bytes");
            var size = (int)length;
            var block = NativeMemory.Alloc((nuint)size);
            try
            {
                var output = new Span<byte>(block, size);
                PackPass(L, output, out _);
                return PushPacked(L, output);
            }
            finally
            {
                NativeMemory.Free(block);
            }
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "struct.pack", e);
        }
    }

    private static int PushPacked(nint L, ReadOnlySpan<byte> packed) =>
        StructStrings.TryPush(L, packed) is { } failure ? LuaFault.Raise(L, "struct.pack: " + failure) : 1;

    // One pass over the format and the arguments: checks them, measures the result and writes every item that fits
    // into output (all of them when output has the measured length). Returns 0, or the result count of the fault it
    // raised.
    private static int PackPass(nint L, Span<byte> output, out long length)
    {
        var format = new StructFormat(lua_tobytes(L, 1));
        long offset = 0;
        var arg = 2;
        length = 0;
        while (format.TryNext(out var item))
        {
            var padding = format.Padding(offset, item);
            if (padding < 0) return LuaFault.ArgError(L, 1, "pack", AlignmentError);
            if (Fits(offset, padding, output.Length)) output.Slice((int)offset, padding).Clear();
            offset += padding;
            switch (item.Option)
            {
                case (byte)'x':
                    if (Fits(offset, 1, output.Length)) output[(int)offset] = 0;
                    offset++;
                    break;
                case (byte)'f' or (byte)'d':
                    if (!TryNumber(L, arg, out var real)) return LuaFault.TypeError(L, arg, "pack", "number");
                    if (Fits(offset, item.Size, output.Length)) WriteReal(output.Slice((int)offset, item.Size), real, format.LittleEndian);
                    offset += item.Size;
                    arg++;
                    break;
                case (byte)'c' or (byte)'s' or (byte)'z':
                    if (lua_type(L, arg) is not (LUA_TSTRING or LUA_TNUMBER))
                        return LuaFault.TypeError(L, arg, "pack", "string");
                    var text = lua_tobytes(L, arg);
                    if (item.Option == (byte)'c')
                    {
                        if (text.Length < item.Size) return LuaFault.ArgError(L, arg, "pack", "string too short");
                        if (item.Size > 0) text = text[..item.Size];
                    }
                    if (Fits(offset, text.Length, output.Length)) text.CopyTo(output[(int)offset..]);
                    offset += text.Length;
                    if (item.Option != (byte)'c')
                    {
                        if (Fits(offset, 1, output.Length)) output[(int)offset] = 0;
                        offset++;
                    }
                    arg++;
                    break;
                default:
                    if (!TryNumber(L, arg, out var number)) return LuaFault.TypeError(L, arg, "pack", "number");
                    if (Fits(offset, item.Size, output.Length))
                        WriteInteger(output.Slice((int)offset, item.Size), ToBits(number, item.IsSigned), format.LittleEndian);
                    offset += item.Size;
                    arg++;
                    break;
            }
            // Past this no Lua string can hold the result; stop before the count itself can overflow.
            if (offset > StructStrings.MaxLength) break;
        }
        if (format.Error is { } message) return LuaFault.ArgError(L, 1, "pack", message);
        length = offset;
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int Unpack(nint L)
    {
        try
        {
            return UnpackValues(L);
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "struct.unpack", e);
        }
    }

    private static int UnpackValues(nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return LuaFault.TypeError(L, 1, "unpack", "string");
        if (lua_type(L, 2) != LUA_TSTRING) return LuaFault.TypeError(L, 2, "unpack", "string");
        var data = lua_tobytes(L, 2);
        long init = 1;
        if (!lua_isnoneornil(L, 3))
        {
            if (lua_type(L, 3) != LUA_TNUMBER) return LuaFault.TypeError(L, 3, "unpack", "number");
            init = lua_tointeger(L, 3);
        }
        if (init < 1 || init - 1 > data.Length) return LuaFault.ArgError(L, 3, "unpack", "offset out of range");
        // Positions are longs: position + size of an item near the end of a 2 GiB string overflows an int.
        var position = init - 1;
        var results = 0;
        var format = new StructFormat(lua_tobytes(L, 1));
        while (format.TryNext(out var item))
        {
            var padding = format.Padding(position, item);
            if (padding < 0) return LuaFault.ArgError(L, 1, "unpack", AlignmentError);
            position += padding;
            if (!Fits(position, item.Size, data.Length))
                return LuaFault.ArgError(L, 2, "unpack", "data string too short");
            if (lua_checkstack(L, 3) == 0) return LuaFault.Raise(L, "too many results to unpack");
            var field = data.Slice((int)position, item.Size);
            string? failure = null;
            switch (item.Option)
            {
                case (byte)'x':
                    break;
                case (byte)'f':
                    var single = format.LittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(field) : BinaryPrimitives.ReadInt32BigEndian(field);
                    lua_pushnumber(L, BitConverter.Int32BitsToSingle(single));
                    results++;
                    break;
                case (byte)'d':
                    var pair = format.LittleEndian ? BinaryPrimitives.ReadInt64LittleEndian(field) : BinaryPrimitives.ReadInt64BigEndian(field);
                    lua_pushnumber(L, BitConverter.Int64BitsToDouble(pair));
                    results++;
                    break;
                case (byte)'c':
                    var count = item.Size;
                    if (count == 0)
                    {
                        // c0 takes its length from the value unpacked just before, which it replaces.
                        if (results == 0 || lua_type(L, -1) != LUA_TNUMBER)
                            return LuaFault.ArgError(L, 1, "unpack", "format 'c0' needs a previous size");
                        var length = lua_tonumber(L, -1);
                        lua_pop(L, 1);
                        results--;
                        // Written so that NaN fails too; a fraction is cut as a C cast would.
                        if (!(length >= 0 && length < (double)long.MaxValue) || !Fits(position, (long)length, data.Length))
                            return LuaFault.ArgError(L, 2, "unpack", "data string too short");
                        count = (int)length;
                    }
                    failure = StructStrings.TryPush(L, data.Slice((int)position, count));
                    results++;
                    position += count;
                    break;
                case (byte)'s' or (byte)'z':
                    var end = data[(int)position..].IndexOf((byte)0);
                    if (end < 0) return LuaFault.ArgError(L, 2, "unpack", "unfinished string in data");
                    failure = StructStrings.TryPush(L, data.Slice((int)position, end));
                    results++;
                    position += end + 1;
                    break;
                default:
                    lua_pushnumber(L, ReadInteger(field, item.IsSigned, format.LittleEndian));
                    results++;
                    break;
            }
            if (failure != null) return LuaFault.Raise(L, "struct.unpack: " + failure);
            position += item.Option == (byte)'c' ? 0 : item.Size;
        }
        if (format.Error is { } message) return LuaFault.ArgError(L, 1, "unpack", message);
        lua_pushinteger(L, position + 1);
        return results + 1;
    }

    [UnmanagedCallersOnly]
    private static int Size(nint L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return LuaFault.TypeError(L, 1, "size", "string");
            var format = new StructFormat(lua_tobytes(L, 1));
            long size = 0;
            while (format.TryNext(out var item))
            {
                if (item.HasVariableSize)
                    return LuaFault.ArgError(L, 1, "size", "options 'c0', 's' and 'z' have undefined sizes");
                var padding = format.Padding(size, item);
                if (padding < 0) return LuaFault.ArgError(L, 1, "size", AlignmentError);
                size += padding + item.Size;
            }
            if (format.Error is { } message) return LuaFault.ArgError(L, 1, "size", message);
            lua_pushinteger(L, size);
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "struct.size", e);
        }
    }

    /// <summary>Whether size bytes from position lie inside a string of length bytes; never overflows.</summary>
    internal static bool Fits(long position, long size, int length) => size <= length - position;

    private static bool TryNumber(nint L, int arg, out double value)
    {
        int isNumber;
        value = lua_tonumberx(L, arg, &isNumber);
        return isNumber != 0;
    }

    // Out-of-range numbers wrap like a C cast through a 64-bit integer.
    private static ulong ToBits(double number, bool signed)
    {
        if (double.IsNaN(number)) return 0;
        if (!signed && number >= 9223372036854775808.0) return (ulong)number;
        return (ulong)(long)number;
    }

    private static void WriteInteger(Span<byte> span, ulong bits, bool littleEndian)
    {
        var size = span.Length;
        for (var i = 0; i < size; i++)
            span[littleEndian ? i : size - 1 - i] = (byte)(bits >> (8 * i));
    }

    private static double ReadInteger(ReadOnlySpan<byte> field, bool signed, bool littleEndian)
    {
        ulong bits = 0;
        var size = field.Length;
        for (var i = 0; i < size; i++)
            bits |= (ulong)field[littleEndian ? i : size - 1 - i] << (8 * i);
        if (!signed) return bits;
        var shift = 64 - 8 * size;
        return (long)(bits << shift) >> shift;
    }

    private static void WriteReal(Span<byte> span, double value, bool littleEndian)
    {
        var bits = span.Length == 4 ? (uint)BitConverter.SingleToInt32Bits((float)value) : (ulong)BitConverter.DoubleToInt64Bits(value);
        WriteInteger(span, bits, littleEndian);
    }
}
