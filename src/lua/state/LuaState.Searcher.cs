using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// require's searcher for scripts the loader serves, placed right after package.preload's.
public sealed unsafe partial class LuaState
{
    private void InstallSearcher()
    {
        var L = Handle;
        lua_getglobal(L, "table");
        lua_getfield(L, -1, "insert");
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "loaders");
        lua_remove(L, -2);
        lua_pushinteger(L, 2);
        LuaModule.PushFunction(L, &SearchLoader);
        Call(L, 3, 0);
        lua_pop(L, 1);
    }

    [UnmanagedCallersOnly]
    private static int SearchLoader(nint L)
    {
        try
        {
            var name = lua_tostring(L, 1) ?? "";
            var state = Of(L);
            var bytes = state.Loader.ReadFile(LuaFileLoader.ScriptKey(name), out var isModulePath);
            if (bytes == null) return 0;
            if (luaL_loadbuffer(L, bytes, "@" + name) != LUA_OK)
                return LuaFault.Raise(L, $"error loading module '{name}':\n\t{lua_tostring(L, -1)}");
            var chunk = lua_gettop(L);
            state.Loader.ScriptLoaded(state, name.Replace('/', '.'), isModulePath);
            lua_settop(L, chunk);
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "require", e);
        }
    }
}
