using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.unsafe": raw memory for callers that know its lifetime. unsafe.decode(type, pointer, length)
/// and unsafe.slice(pointer, length) read memory a light userdata points at, without copying;
/// unsafe.touserdata(string | slice) → pointer, length; unsafe.use("global" | "local") makes this Lua state look
/// types up in the process-wide database or in its own state again.
/// </summary>
internal static unsafe class PbUnsafeModule
{
    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        PbSliceModule.Register(L);
        LuaModule.PushTable(L,
            [new("decode", &Decode), new("slice", &Slice), new("touserdata", &ToUserdata), new("use", &Use)]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Decode(nint L) => PbCall.Run(L, "decode", static L =>
    {
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context, "decode");
        var data = Memory(L, 2, "decode");
        if (lua_isnoneornil(L, 4)) lua_newtable(L);
        else if (lua_istable(L, 4)) lua_pushvalue(L, 4);
        else throw PbArgs.TypeError(L, 4, "decode", "table");
        new PbDecoder(L, context).DecodeMessage(type, data);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Slice(nint L) => PbCall.Run(L, "slice", static L =>
    {
        var data = Memory(L, 1, "slice");
        fixed (byte* pointer = data) PbUserdata.Push(L, new PbSlice(pointer, data.Length), PbSlice.MetaName);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int ToUserdata(nint L) => PbCall.Run(L, "touserdata", static L =>
    {
        var data = lua_type(L, 1) == LUA_TSTRING ? lua_tobytes(L, 1)
            : PbUserdata.Get<PbSlice>(L, 1, PbSlice.MetaName) is { } slice ? slice.Remaining
            : throw PbArgs.TypeError(L, 1, "touserdata", "string or pb.Slice");
        fixed (byte* pointer = data) lua_pushlightuserdata(L, pointer);
        lua_pushinteger(L, data.Length);
        return 2;
    });

    [UnmanagedCallersOnly]
    private static int Use(nint L) => PbCall.Run(L, "use", static L =>
    {
        var which = PbArgs.String(L, 1, "use");
        var context = PbContext.Of(L);
        context.UseGlobal = which switch
        {
            "global" => true,
            "local" => false,
            _ => throw PbArgs.Error(1, "use", $"'global' or 'local' expected, got '{which}'"),
        };
        return 0;
    });

    private static ReadOnlySpan<byte> Memory(nint L, int arg, string function)
    {
        if (lua_type(L, arg) != LUA_TLIGHTUSERDATA) throw PbArgs.TypeError(L, arg, function, "light userdata");
        var length = PbArgs.Integer(L, arg + 1, function);
        if (length < 0 || length > int.MaxValue) throw PbArgs.Error(arg + 1, function, "length out of range");
        return new ReadOnlySpan<byte>(lua_touserdata(L, arg), (int)length);
    }
}
