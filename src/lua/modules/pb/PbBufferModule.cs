using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.buffer": growable byte buffers to build wire data in. buffer.new(...) → buf (the arguments
/// appended as raw bytes), buf:reset(...), buf:pack(fmt, ...) → buf, buf:result([i [, j]]) → string,
/// buf:tohex([i [, j]]), buf:delete(), #buf, tostring(buf). pb.encode(type, t, buf) appends to a buffer.
/// </summary>
internal static unsafe class PbBufferModule
{
    public const string MetaName = "pb.Buffer";

    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        LuaFunctionEntry[] functions =
        [
            new("new", &New), new("delete", &Delete), new("reset", &Reset), new("pack", &Pack),
            new("result", &Result), new("tohex", &ToHex),
        ];
        PbUserdata.Register(L, MetaName,
            [new("__gc", &Collect), new("__len", &Length), new("__tostring", &ToText)], functions);
        LuaModule.PushTable(L, functions);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int New(nint L) => PbCall.Run(L, "new", static L =>
    {
        var buffer = new PbWriter();
        Append(L, buffer, 1, "new");
        PbUserdata.Push(L, buffer, MetaName);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Delete(nint L) => PbCall.Run(L, "delete", static L =>
    {
        Self(L, "delete").Reset();
        return 0;
    });

    [UnmanagedCallersOnly]
    private static int Reset(nint L) => PbCall.Run(L, "reset", static L =>
    {
        var buffer = Self(L, "reset");
        buffer.Reset();
        Append(L, buffer, 2, "reset");
        lua_settop(L, 1);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Pack(nint L) => PbCall.Run(L, "pack", static L =>
    {
        PbPack.Pack(L, Self(L, "pack"), 2, 3, "pack");
        lua_settop(L, 1);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Result(nint L) => PbCall.Run(L, "result", static L =>
    {
        lua_pushbytes(L, PbArgs.Range(L, Self(L, "result").Written, 2, "result"));
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int ToHex(nint L) => PbCall.Run(L, "tohex", static L =>
    {
        lua_pushstring(L, PbHex.ToHex(PbArgs.Range(L, Self(L, "tohex").Written, 2, "tohex")).AsSpan());
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Length(nint L)
    {
        lua_pushinteger(L, PbUserdata.Get<PbWriter>(L, 1, MetaName)?.Length ?? 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int ToText(nint L)
    {
        lua_pushstring(L, $"pb.Buffer: 0x{(nint)lua_topointer(L, 1):x}".AsSpan());
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Collect(nint L)
    {
        PbUserdata.Release(L, 1, MetaName);
        return 0;
    }

    private static PbWriter Self(nint L, string function) =>
        PbUserdata.Get<PbWriter>(L, 1, MetaName) ?? throw PbArgs.TypeError(L, 1, function, MetaName);

    private static void Append(nint L, PbWriter buffer, int firstArg, string function)
    {
        var top = lua_gettop(L);
        for (var arg = firstArg; arg <= top; arg++) buffer.WriteRaw(PbArgs.Data(L, arg, function));
    }
}
