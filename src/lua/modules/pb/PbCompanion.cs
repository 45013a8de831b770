using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>The shape of pb.buffer and pb.slice: one table that is the module, the objects' metatable (its own
/// __index) and callable as the constructor.</summary>
internal static unsafe class PbCompanion
{
    /// <summary>Pushes the module table registered as metaName, creating it on first use.</summary>
    public static void PushModule(nint L, string metaName, ReadOnlySpan<LuaFunctionEntry> functions,
        delegate* unmanaged<nint, int> call)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, metaName);
        if (lua_istable(L, -1)) return;
        lua_pop(L, 1);
        LuaModule.PushTable(L, functions);
        lua_pushvalue(L, -1);
        lua_setfield(L, -2, "__index");
        lua_pushstring(L, metaName.AsSpan());
        lua_setfield(L, -2, "__name");
        lua_createtable(L, 0, 1);
        LuaModule.PushFunction(L, call);
        lua_setfield(L, -2, "__call");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, metaName);
    }
}
