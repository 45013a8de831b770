using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// One pb state as pb.state hands it out: a type database plus the Lua tables of its decode hooks, encode hooks,
/// default tables and default metatables (held by a registry reference that the userdata's __gc drops).
/// </summary>
internal sealed unsafe class PbState
{
    public const string MetaName = "pb.State";

    private PbState(int tablesRef) => TablesRef = tablesRef;

    public PbDatabase Db { get; } = new();

    /// <summary>Types with a decode hook, so decoding asks Lua only for them.</summary>
    public HashSet<string> HookedTypes { get; } = new(StringComparer.Ordinal);

    public HashSet<string> EncodeHookedTypes { get; } = new(StringComparer.Ordinal);

    /// <summary>Registry reference of { hooks = {}, enchooks = {}, defaults = {}, metas = {} }, keyed by type name.</summary>
    public int TablesRef { get; }

    /// <summary>Creates a state and pushes its userdata.</summary>
    public static PbState Push(nint L)
    {
        PbUserdata.Register(L, MetaName, [new("__gc", &Collect), new("__tostring", &ToText)], []);
        lua_createtable(L, 0, 4);
        foreach (var name in (ReadOnlySpan<string>)["hooks", "enchooks", "defaults", "metas"])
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

    /// <summary>Drops every hook, default table and metatable of one type.</summary>
    public void ClearEntries(nint L, string typeName)
    {
        HookedTypes.Remove(typeName);
        EncodeHookedTypes.Remove(typeName);
        foreach (var kind in (ReadOnlySpan<string>)["hooks", "enchooks", "defaults", "metas"])
        {
            lua_pushnil(L);
            SetEntry(L, kind, typeName);
        }
    }

    /// <summary>Drops every hook, default table and metatable.</summary>
    public void ClearAllEntries(nint L)
    {
        HookedTypes.Clear();
        EncodeHookedTypes.Clear();
        lua_rawgeti(L, LUA_REGISTRYINDEX, TablesRef);
        foreach (var kind in (ReadOnlySpan<string>)["hooks", "enchooks", "defaults", "metas"])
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
