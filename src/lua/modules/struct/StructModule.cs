// For LuaState: call StructModule.Open(L) while preparing a state; it registers package.preload["struct"].
using System.Buffers;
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

    [ThreadStatic] private static ArrayBufferWriter<byte>? s_buffer;

    /// <summary>Registers "struct" in package.preload of the state.</summary>
    public static void Open(nint L) => LuaModule.Preload(L, "struct", &OpenModule);

    [UnmanagedCallersOnly]
    private static int OpenModule(nint L)
    {
        LuaModule.PushTable(L, [new("pack", &Pack), new("unpack", &Unpack), new("size", &Size)]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Pack(nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return LuaFault.TypeError(L, 1, "pack", "string");
        var buffer = s_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var format = new StructFormat(lua_tobytes(L, 1));
        var arg = 2;
        while (format.TryNext(out var item))
        {
            var padding = format.Padding(buffer.WrittenCount, item);
            if (padding < 0) return LuaFault.ArgError(L, 1, "pack", AlignmentError);
            buffer.GetSpan(padding)[..padding].Clear();
            buffer.Advance(padding);
            switch (item.Option)
            {
                case (byte)'x':
                    buffer.GetSpan(1)[0] = 0;
                    buffer.Advance(1);
                    break;
                case (byte)'f' or (byte)'d':
                    if (!TryNumber(L, arg, out var real)) return LuaFault.TypeError(L, arg, "pack", "number");
                    WriteReal(buffer, real, item.Size, format.LittleEndian);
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
                        buffer.Write(text);
                    }
                    else
                    {
                        buffer.Write(text);
                        buffer.GetSpan(1)[0] = 0;
                        buffer.Advance(1);
                    }
                    arg++;
                    break;
                default:
                    if (!TryNumber(L, arg, out var number)) return LuaFault.TypeError(L, arg, "pack", "number");
                    WriteInteger(buffer, ToBits(number, item.IsSigned), item.Size, format.LittleEndian);
                    arg++;
                    break;
            }
        }
        if (format.Error is { } message) return LuaFault.ArgError(L, 1, "pack", message);
        lua_pushbytes(L, buffer.WrittenSpan);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Unpack(nint L)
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
        var position = (int)(init - 1);
        var results = 0;
        var format = new StructFormat(lua_tobytes(L, 1));
        while (format.TryNext(out var item))
        {
            var padding = format.Padding(position, item);
            if (padding < 0) return LuaFault.ArgError(L, 1, "unpack", AlignmentError);
            position += padding;
            if (position + item.Size > data.Length) return LuaFault.ArgError(L, 2, "unpack", "data string too short");
            if (lua_checkstack(L, 2) == 0) return LuaFault.Raise(L, "too many results to unpack");
            var field = data.Slice(position, item.Size);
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
                        if (length < 0 || position + length > data.Length)
                            return LuaFault.ArgError(L, 2, "unpack", "data string too short");
                        count = (int)length;
                    }
                    lua_pushbytes(L, data.Slice(position, count));
                    results++;
                    position += count;
                    break;
                case (byte)'s' or (byte)'z':
                    var end = data[position..].IndexOf((byte)0);
                    if (end < 0) return LuaFault.ArgError(L, 2, "unpack", "unfinished string in data");
                    lua_pushbytes(L, data.Slice(position, end));
                    results++;
                    position += end + 1;
                    break;
                default:
                    lua_pushnumber(L, ReadInteger(field, item.IsSigned, format.LittleEndian));
                    results++;
                    break;
            }
            position += item.Option == (byte)'c' ? 0 : item.Size;
        }
        if (format.Error is { } message) return LuaFault.ArgError(L, 1, "unpack", message);
        lua_pushinteger(L, position + 1);
        return results + 1;
    }

    [UnmanagedCallersOnly]
    private static int Size(nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return LuaFault.TypeError(L, 1, "size", "string");
        var format = new StructFormat(lua_tobytes(L, 1));
        long size = 0;
        while (format.TryNext(out var item))
        {
            if (item.HasVariableSize)
                return LuaFault.ArgError(L, 1, "size", "options 'c0', 's' and 'z' have undefined sizes");
            var padding = format.Padding((int)size, item);
            if (padding < 0) return LuaFault.ArgError(L, 1, "size", AlignmentError);
            size += padding + item.Size;
        }
        if (format.Error is { } message) return LuaFault.ArgError(L, 1, "size", message);
        lua_pushinteger(L, size);
        return 1;
    }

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

    private static void WriteInteger(ArrayBufferWriter<byte> buffer, ulong bits, int size, bool littleEndian)
    {
        var span = buffer.GetSpan(size)[..size];
        for (var i = 0; i < size; i++)
            span[littleEndian ? i : size - 1 - i] = (byte)(bits >> (8 * i));
        buffer.Advance(size);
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

    private static void WriteReal(ArrayBufferWriter<byte> buffer, double value, int size, bool littleEndian)
    {
        var bits = size == 4 ? (uint)BitConverter.SingleToInt32Bits((float)value) : (ulong)BitConverter.DoubleToInt64Bits(value);
        WriteInteger(buffer, bits, size, littleEndian);
    }
}
