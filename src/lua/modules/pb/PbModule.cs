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
        LuaModule.PushTable(L,
        [
            new("load", &Load), new("loadfile", &LoadFile), new("clear", &Clear), new("option", &Option),
            new("state", &State), new("tohex", &PbBufferModule.ToHex), new("fromhex", &PbBufferModule.FromHex),
            new("result", &PbBufferModule.Result),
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

    /// <summary>pb.load(data) → true, #data + 1; or false and the 1-based offset where reading failed (nothing is
    /// loaded then), or false, #data + 1 for a descriptor that is invalid.</summary>
    [UnmanagedCallersOnly]
    private static int Load(nint L) => PbCall.Run(L, "load", static L =>
        PushLoaded(L, PbContext.Of(L).Db.Load(PbArgs.Data(L, 1), out var position), position));

    /// <summary>pb.loadfile(path) → as pb.load; nil, "path: reason", errno when the file cannot be read.</summary>
    [UnmanagedCallersOnly]
    private static int LoadFile(nint L) => PbCall.Run(L, "loadfile", static L =>
    {
        var path = PbArgs.String(L, 1);
        if (!PbIoModule.TryRead(L, path, out var data)) return 3;
        return PushLoaded(L, PbContext.Of(L).Db.Load(data, out var position), position);
    });

    /// <summary>pb.clear() empties the state (types, hooks, defaults; the options stay); pb.clear(type) drops one
    /// type, keeping its hooks; pb.clear(type, field) drops one field (by name or number).</summary>
    [UnmanagedCallersOnly]
    private static int Clear(nint L) => PbCall.Run(L, "clear", static L =>
    {
        var context = PbContext.Of(L);
        if (lua_gettop(L) == 0)
        {
            context.Db.Clear();
            context.State.ClearAllEntries(L);
            return 0;
        }
        if (context.Db.Find(PbArgs.Data(L, 1)) is not { } type) return 0;
        if (lua_isnoneornil(L, 2))
        {
            context.Db.Clear(type);
            lua_pushnil(L);
            context.State.SetEntry(L, "defaults", type.FullName);
            return 0;
        }
        var field = lua_type(L, 2) == LUA_TNUMBER || PbInteger.TryReadNumber(L, 2, out _)
            ? type.FieldByNumber(PbArgs.Integer(L, 2)) : type.FieldByName(lua_tostring(L, 2) ?? "");
        if (field != null) context.Db.ClearField(type, field);
        return 0;
    });

    /// <summary>pb.option(name): see <see cref="PbOptions"/> for the names; applies to the current state.</summary>
    [UnmanagedCallersOnly]
    private static int Option(nint L) => PbCall.Run(L, "option", static L =>
    {
        var option = PbArgs.String(L, 1);
        if (!PbContext.Of(L).Options.TryApply(option)) throw new PbException($"invalid option '{option}'");
        return 0;
    });

    /// <summary>pb.state() → the current state; pb.state(nil) drops it for a fresh one and pb.state(s) makes s
    /// current, both returning the previous state.</summary>
    [UnmanagedCallersOnly]
    private static int State(nint L) => PbCall.Run(L, "state", static L =>
    {
        var context = PbContext.Of(L);
        var arguments = lua_gettop(L);
        if (arguments > 0 && !lua_isnil(L, 1) && PbUserdata.Get<PbState>(L, 1, PbState.MetaName) == null)
            throw PbArgs.TypeError(L, 1, PbState.MetaName);
        context.PushState(L);
        if (arguments == 0) return 1;
        if (lua_isnil(L, 1))
        {
            var fresh = PbState.Push(L);
            context.SwitchState(L, -1, fresh);
            lua_pop(L, 1);
            return 1;
        }
        context.SwitchState(L, 1, PbUserdata.Get<PbState>(L, 1, PbState.MetaName)!);
        return 1;
    });

    private static int PushLoaded(nint L, bool loaded, int position)
    {
        lua_pushboolean(L, loaded ? 1 : 0);
        lua_pushinteger(L, position);
        return 2;
    }
}
