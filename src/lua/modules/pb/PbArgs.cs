using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Argument checks of the pb functions; failures throw <see cref="PbException"/> as argument errors.</summary>
internal static unsafe class PbArgs
{
    public static PbException Error(int arg, string detail) => new(detail, arg);

    public static PbException TypeError(nint L, int arg, string expected) =>
        Error(arg, $"{expected} expected, got {TypeName(L, arg)}");

    public static string TypeName(nint L, int index) =>
        lua_type(L, index) == LUA_TNONE ? "no value" : LuaNative.TypeName(L, index);

    public static string String(nint L, int arg) =>
        lua_type(L, arg) is LUA_TSTRING or LUA_TNUMBER ? lua_tostring(L, arg)! : throw TypeError(L, arg, "string");

    /// <summary>A number argument (or a string Lua reads as one), truncated and clamped to the long range.</summary>
    public static long Integer(nint L, int arg) =>
        PbInteger.TryReadNumber(L, arg, out var value) && !double.IsNaN(value)
            ? (long)Math.Clamp(Math.Truncate(value), -9.2e18, 9.2e18) : throw TypeError(L, arg, "number");

    public static long OptionalInteger(nint L, int arg, long fallback) =>
        lua_isnoneornil(L, arg) ? fallback : Integer(L, arg);

    /// <summary>The bytes of a string, pb.buffer or pb.slice (its unread part) at arg.</summary>
    public static ReadOnlySpan<byte> Data(nint L, int arg) =>
        TryData(L, arg, out var data) ? data : throw TypeError(L, arg, "string/buffer/slice");

    /// <summary>As <see cref="Data"/>, with nil and none giving no bytes.</summary>
    public static ReadOnlySpan<byte> OptionalData(nint L, int arg) => lua_isnoneornil(L, arg) ? default : Data(L, arg);

    public static bool TryData(nint L, int arg, out ReadOnlySpan<byte> data)
    {
        data = default;
        switch (lua_type(L, arg))
        {
            case LUA_TSTRING:
                data = lua_tobytes(L, arg);
                return true;
            case LUA_TUSERDATA:
                if (PbUserdata.Get<PbWriter>(L, arg, PbBufferModule.MetaName) is { } buffer)
                {
                    data = buffer.Written;
                    return true;
                }
                if (PbUserdata.Get<PbSlice>(L, arg, PbSlice.MetaName) is { } slice)
                {
                    data = slice.Remaining;
                    return true;
                }
                break;
        }
        return false;
    }

    /// <summary>A loaded type for encode, decode, pack and unpack: "type 'X' does not exists" otherwise.</summary>
    public static PbType Type(nint L, int arg, PbContext context) =>
        FindType(L, arg, context) ?? throw Error(arg, $"type '{lua_tostring(L, arg)}' does not exists");

    /// <summary>A loaded type for defaults and hooks: "type not found" otherwise.</summary>
    public static PbType KnownType(nint L, int arg, PbContext context) =>
        FindType(L, arg, context) ?? throw Error(arg, "type not found");

    public static PbType? FindType(nint L, int arg, PbContext context) => context.Db.Find(Data(L, arg));

    /// <summary>The part of data from i to j (1-based, inclusive, negative from the end, as string.sub).</summary>
    public static ReadOnlySpan<byte> Range(nint L, ReadOnlySpan<byte> data, int argI)
    {
        (var start, var end) = RangeBounds(L, data.Length, argI);
        return data[start..end];
    }

    public static (int Start, int End) RangeBounds(nint L, int length, int argI)
    {
        var i = OptionalInteger(L, argI, 1);
        var j = OptionalInteger(L, argI + 1, -1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }
}
