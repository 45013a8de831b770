// For LuaState: call PbModule.Open(L) while preparing a state; it registers package.preload entries for "pb",
// "pb.io", "pb.buffer", "pb.slice", "pb.conv" and "pb.unsafe".
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb": protobuf messages as Lua tables, driven by types loaded from binary FileDescriptorSets.
/// See docs/lua-modules.md for the whole API; each function's summary gives its Lua signature.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>Registers pb and its companion modules in package.preload of the state.</summary>
    public static void Open(nint L)
    {
        LuaModule.Preload(L, "pb", &OpenPb);
        LuaModule.Preload(L, "pb.io", &PbIoModule.Open);
        LuaModule.Preload(L, "pb.buffer", &PbBufferModule.Open);
        LuaModule.Preload(L, "pb.slice", &PbSliceModule.Open);
        LuaModule.Preload(L, "pb.conv", &PbConvModule.Open);
        LuaModule.Preload(L, "pb.unsafe", &PbUnsafeModule.Open);
    }

    [UnmanagedCallersOnly]
    private static int OpenPb(nint L) => PbCall.Run(L, "open", static L =>
    {
        PbContext.Of(L);
        LuaModule.PushTable(L,
        [
            new("load", &Load), new("loadfile", &LoadFile), new("clear", &Clear), new("option", &Option),
            new("state", &State), new("tohex", &ToHex), new("fromhex", &FromHex), new("result", &Result),
            new("encode", &PbCodecFunctions.Encode), new("decode", &PbCodecFunctions.Decode),
            new("pack", &PbCodecFunctions.Pack), new("unpack", &PbCodecFunctions.Unpack),
            new("type", &PbSchemaFunctions.Type), new("types", &PbSchemaFunctions.Types),
            new("field", &PbSchemaFunctions.Field), new("fields", &PbSchemaFunctions.Fields),
            new("enum", &PbSchemaFunctions.Enum), new("typefmt", &PbSchemaFunctions.TypeFormat),
            new("defaults", &PbSchemaFunctions.Defaults), new("hook", &PbSchemaFunctions.Hook),
            new("encode_hook", &PbSchemaFunctions.EncodeHook),
        ]);
        return 1;
    });

    /// <summary>pb.load(data) → true, position after the data; or false, the 1-based offset where reading failed
    /// (nothing is loaded then).</summary>
    [UnmanagedCallersOnly]
    private static int Load(nint L) => PbCall.Run(L, "load", static L =>
    {
        if (lua_isnoneornil(L, 1)) throw PbArgs.TypeError(L, 1, "load", "string");
        var data = PbArgs.Data(L, 1, "load");
        return PushLoaded(L, PbContext.Of(L).Db.Load(data, out var position), position);
    });

    /// <summary>pb.loadfile(path) → as pb.load; nil and a message when the file cannot be read.</summary>
    [UnmanagedCallersOnly]
    private static int LoadFile(nint L) => PbCall.Run(L, "loadfile", static L =>
    {
        var path = PbArgs.String(L, 1, "loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            lua_pushstring(L, $"{path}: {e.Message}".AsSpan());
            return 2;
        }
        return PushLoaded(L, PbContext.Of(L).Db.Load(data, out var position), position);
    });

    /// <summary>pb.clear() drops every type (the predefined ones come back) with all hooks and defaults;
    /// pb.clear(type) drops one type.</summary>
    [UnmanagedCallersOnly]
    private static int Clear(nint L) => PbCall.Run(L, "clear", static L =>
    {
        var context = PbContext.Of(L);
        if (lua_isnoneornil(L, 1))
        {
            context.Db.Clear();
            context.State.ClearAllEntries(L);
            return 0;
        }
        if (context.Db.Find(PbArgs.Bytes(L, 1, "clear")) is { } type)
        {
            context.Db.Remove(type);
            context.State.ClearEntries(L, type.FullName);
        }
        return 0;
    });

    /// <summary>pb.option(name): see <see cref="PbOptions"/> for the names.</summary>
    [UnmanagedCallersOnly]
    private static int Option(nint L) => PbCall.Run(L, "option", static L =>
    {
        var option = PbArgs.String(L, 1, "option");
        if (!PbContext.Of(L).Options.TryApply(option)) throw PbArgs.Error(1, "option", $"invalid option '{option}'");
        return 0;
    });

    /// <summary>pb.state() → the current state; pb.state(nil) starts a fresh one and pb.state(s) switches to s,
    /// both returning the previous state.</summary>
    [UnmanagedCallersOnly]
    private static int State(nint L) => PbCall.Run(L, "state", static L =>
    {
        var context = PbContext.Of(L);
        var arguments = lua_gettop(L);
        context.PushState(L);
        if (arguments == 0) return 1;
        if (lua_isnil(L, 1))
        {
            var fresh = PbState.Push(L);
            context.SwitchState(L, -1, fresh);
            lua_pop(L, 1);
            return 1;
        }
        var state = PbUserdata.Get<PbState>(L, 1, PbState.MetaName) ?? throw PbArgs.TypeError(L, 1, "state", PbState.MetaName);
        context.SwitchState(L, 1, state);
        return 1;
    });

    /// <summary>pb.tohex(data [, i [, j]]) → "0A 03 61 62 63".</summary>
    [UnmanagedCallersOnly]
    private static int ToHex(nint L) => PbCall.Run(L, "tohex", static L =>
    {
        lua_pushstring(L, PbHex.ToHex(PbArgs.Range(L, PbArgs.Data(L, 1, "tohex"), 2, "tohex")).AsSpan());
        return 1;
    });

    /// <summary>pb.fromhex(text) → bytes; characters that are not hex digits are ignored.</summary>
    [UnmanagedCallersOnly]
    private static int FromHex(nint L) => PbCall.Run(L, "fromhex", static L =>
    {
        lua_pushbytes(L, PbHex.FromHex(PbArgs.Bytes(L, 1, "fromhex")));
        return 1;
    });

    /// <summary>pb.result([i [, j]]) → the bytes the last pb.encode or pb.pack produced.</summary>
    [UnmanagedCallersOnly]
    private static int Result(nint L) => PbCall.Run(L, "result", static L =>
    {
        lua_pushbytes(L, PbArgs.Range(L, PbContext.Of(L).LastResult, 1, "result"));
        return 1;
    });

    private static int PushLoaded(nint L, bool loaded, int position)
    {
        lua_pushboolean(L, loaded ? 1 : 0);
        lua_pushinteger(L, position);
        return 2;
    }
}
