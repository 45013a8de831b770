using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// One pb state as pb.state hands it out: a type database, its options, and the Lua tables of its decode hooks,
/// encode hooks and default tables (held by a registry reference that the userdata's __gc drops). The default
/// tables also hold the metatables of the "*map" and "*array" pseudo-types under those names.
/// </summary>
internal sealed unsafe class PbState
{
    public const string MetaName = "pb.State";
    public const string MapMeta = "*map";
    public const string ArrayMeta = "*array";

    private PbState(int tablesRef) => TablesRef = tablesRef;

    public PbDatabase Db { get; } = new();

    public PbOptions Options { get; } = new();

    /// <summary>Types with a decode hook, so decoding asks Lua only for them.</summary>
    public HashSet<string> HookedTypes { get; } = new(StringComparer.Ordinal);

    public HashSet<string> EncodeHookedTypes { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether "*map" / "*array" has a metatable that decode gives to every map / repeated table.</summary>
    public bool MapMetaActive { get; set; }
    public bool ArrayMetaActive { get; set; }

    /// <summary>Registry reference of { hooks = {}, enchooks = {}, defaults = {} }, keyed by type name.</summary>
    public int TablesRef { get; }

    /// <summary>Creates a state and pushes its userdata.</summary>
    public static PbState Push(nint L)
    {
        PbUserdata.Register(L, MetaName, [new("__gc", &Collect), new("__tostring", &ToText)],
            [new("setdefault", &SetDefault)]);
        lua_createtable(L, 0, 3);
        foreach (var name in (ReadOnlySpan<string>)["hooks", "enchooks", "defaults"])
        {
            lua_newtable(L);
            lua_setfield(L, -2, name);
        }
        var state = new PbState(luaL_ref(L, LUA_REGISTRYINDEX));
        PbUserdata.Push(L, state, MetaName);
        return state;
    }

    /// <summary>Pushes tables[kind][typeName] (nil when unset).</summary>
    public void PushEntry(nint L, string kind, string typeName)
    {
        PushTable(L, kind);
        lua_getfield(L, -1, typeName);
        lua_remove(L, -2);
    }

    /// <summary>Pops the value on top into tables[kind][typeName].</summary>
    public void SetEntry(nint L, string kind, string typeName)
    {
        PushTable(L, kind);
        lua_insert(L, -2);
        lua_setfield(L, -2, typeName);
        lua_pop(L, 1);
    }

    /// <summary>Drops every hook, default table and pseudo-type metatable (pb.clear()).</summary>
    public void ClearAllEntries(nint L)
    {
        HookedTypes.Clear();
        EncodeHookedTypes.Clear();
        MapMetaActive = ArrayMetaActive = false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TablesRef);
        foreach (var kind in (ReadOnlySpan<string>)["hooks", "enchooks", "defaults"])
        {
            lua_newtable(L);
            lua_setfield(L, -2, kind);
        }
        lua_pop(L, 1);
    }

    private void PushTable(nint L, string kind)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, TablesRef);
        lua_getfield(L, -1, kind);
        lua_remove(L, -2);
    }

    /// <summary>s:setdefault() → the previous state, after making s current (as pb.state(s)).</summary>
    [UnmanagedCallersOnly]
    private static int SetDefault(nint L) => PbCall.Run(L, "setdefault", static L =>
    {
        var state = PbUserdata.Get<PbState>(L, 1, MetaName) ?? throw PbArgs.TypeError(L, 1, MetaName);
        var context = PbContext.Of(L);
        context.PushState(L);
        context.SwitchState(L, 1, state);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Collect(nint L)
    {
        if (PbUserdata.Release(L, 1, MetaName) is PbState state) luaL_unref(L, LUA_REGISTRYINDEX, state.TablesRef);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int ToText(nint L)
    {
        lua_pushstring(L, $"pb.State: 0x{(nint)lua_topointer(L, 1):x}".AsSpan());
        return 1;
    }
}
