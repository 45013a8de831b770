using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Argument checks of the pb functions; failures throw <see cref="PbException"/> in the usual Lua wording.</summary>
internal static unsafe class PbArgs
{
    public static PbException Error(int arg, string function, string detail) =>
        new($"bad argument #{arg} to '{function}' ({detail})");

    public static PbException TypeError(nint L, int arg, string function, string expected) =>
        Error(arg, function, $"{expected} expected, got {(lua_type(L, arg) == LUA_TNONE ? "no value" : LuaNative.TypeName(L, arg))}");

    public static ReadOnlySpan<byte> Bytes(nint L, int arg, string function) =>
        lua_type(L, arg) is LUA_TSTRING or LUA_TNUMBER ? lua_tobytes(L, arg) : throw TypeError(L, arg, function, "string");

    public static string String(nint L, int arg, string function) =>
        lua_type(L, arg) is LUA_TSTRING or LUA_TNUMBER ? lua_tostring(L, arg)! : throw TypeError(L, arg, function, "string");

    public static long Integer(nint L, int arg, string function) =>
        lua_type(L, arg) == LUA_TNUMBER ? lua_tointeger(L, arg) : throw TypeError(L, arg, function, "number");

    public static long OptionalInteger(nint L, int arg, string function, long fallback) =>
        lua_isnoneornil(L, arg) ? fallback : Integer(L, arg, function);

    /// <summary>A loaded type named by the string at arg.</summary>
    public static PbType Type(nint L, int arg, PbContext context, string function)
    {
        var name = Bytes(L, arg, function);
        return context.Db.Find(name) ?? throw new PbException($"type '{lua_tostring(L, arg)}' does not exist");
    }

    /// <summary>The bytes of a string, pb.buffer or pb.slice (its unread part) at arg; nil and none give no bytes.</summary>
    public static ReadOnlySpan<byte> Data(nint L, int arg, string function)
    {
        switch (lua_type(L, arg))
        {
            case LUA_TNONE or LUA_TNIL: return default;
            case LUA_TSTRING: return lua_tobytes(L, arg);
            case LUA_TUSERDATA:
                if (PbUserdata.Get<PbWriter>(L, arg, PbBufferModule.MetaName) is { } buffer) return buffer.Written;
                if (PbUserdata.Get<PbSlice>(L, arg, PbSlice.MetaName) is { } slice) return slice.Remaining;
                break;
        }
        throw TypeError(L, arg, function, "string, pb.Buffer or pb.Slice");
    }

    /// <summary>The part of data from i to j (1-based, inclusive, negative from the end, as string.sub).</summary>
    public static ReadOnlySpan<byte> Range(nint L, ReadOnlySpan<byte> data, int argI, string function)
    {
        (var start, var end) = RangeBounds(L, data.Length, argI, function);
        return data[start..end];
    }

    public static (int Start, int End) RangeBounds(nint L, int length, int argI, string function)
    {
        var i = OptionalInteger(L, argI, function, 1);
        var j = OptionalInteger(L, argI + 1, function, -1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }
}
