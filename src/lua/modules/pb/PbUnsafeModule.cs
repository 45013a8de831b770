using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.unsafe": raw memory for callers that know its lifetime. unsafe.load(pointer, length) is pb.load
/// over memory, unsafe.decode(type, pointer, length [, table]) and unsafe.slice(pointer, length) read memory a
/// userdata points at without copying; unsafe.touserdata(string | buffer | slice) → pointer, length (a NULL pointer
/// and 0 for anything else); unsafe.use("global" | "local") makes this Lua state look types up in the process-wide
/// database or in its own state again, and tells whether any state has loaded types yet.
/// </summary>
internal static unsafe class PbUnsafeModule
{
    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        PbSliceModule.PushModule(L);
        lua_pop(L, 1);
        LuaModule.PushTable(L,
        [
            new("load", &Load), new("decode", &Decode), new("slice", &Slice), new("touserdata", &ToUserdata),
            new("use", &Use),
        ]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Load(nint L) => PbCall.Run(L, "load", static L =>
    {
        var loaded = PbContext.Of(L).Db.Load(Memory(L, 1), out var position);
        lua_pushboolean(L, loaded ? 1 : 0);
        lua_pushinteger(L, position);
        return 2;
    });

    [UnmanagedCallersOnly]
    private static int Decode(nint L) => PbCall.Run(L, "decode", static L =>
    {
        var data = Memory(L, 2);
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context);
        return PbCodecFunctions.DecodeTop(L, context, type, data, lua_istable(L, 4) ? 4 : 0);
    });

    [UnmanagedCallersOnly]
    private static int Slice(nint L) => PbCall.Run(L, "slice", static L =>
    {
        var data = Memory(L, 1);
        fixed (byte* pointer = data) PbUserdata.Push(L, new PbSlice(pointer, data.Length), PbSlice.MetaName);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int ToUserdata(nint L) => PbCall.Run(L, "touserdata", static L =>
    {
        if (PbArgs.TryData(L, 1, out var data))
        {
            // The address even of an empty string: a NULL pointer means "no data".
            lua_pushlightuserdata(L, Unsafe.AsPointer(ref MemoryMarshal.GetReference(data)));
            lua_pushinteger(L, data.Length);
        }
        else
        {
            lua_pushlightuserdata(L, null);
            lua_pushinteger(L, 0);
        }
        return 2;
    });

    [UnmanagedCallersOnly]
    private static int Use(nint L) => PbCall.Run(L, "use", static L =>
    {
        var which = PbArgs.String(L, 1);
        PbContext.Of(L).UseGlobal = which switch
        {
            "global" => true,
            "local" => false,
            _ => throw new PbException($"invalid option '{which}'"),
        };
        lua_pushboolean(L, PbDatabase.AnyLoaded ? 1 : 0);
        return 1;
    });

    private static ReadOnlySpan<byte> Memory(nint L, int arg)
    {
        var pointer = lua_type(L, arg) is LUA_TLIGHTUSERDATA or LUA_TUSERDATA ? lua_touserdata(L, arg) : null;
        if (pointer == null) throw PbArgs.TypeError(L, arg, "userdata");
        if (lua_type(L, arg + 1) != LUA_TNUMBER) throw PbArgs.TypeError(L, arg + 1, "number");
        var length = PbArgs.Integer(L, arg + 1);
        if (length < 0 || length > int.MaxValue) throw PbArgs.Error(arg + 1, "length out of range");
        return new ReadOnlySpan<byte>(pointer, (int)length);
    }
}
