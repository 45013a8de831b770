using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// Values by dotted global path, looked up inside a protected call so a metamethod error cannot escape.
public sealed partial class LuaState
{
    /// <summary>The value at a dotted global path ("Main.Start"), or null when any step is missing.</summary>
    public object? GetValue(string path)
    {
        var L = Live();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        lua_pushstring(L, "lookup".AsSpan());
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushstring(L, path.AsSpan());
        Call(L, 1, 1);
        var value = ToValue(L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>The function at a dotted global path, or null when there is none.</summary>
    public LuaFunction? GetFunction(string path) => GetValue(path) as LuaFunction;

    /// <summary>The table at a dotted global path, or null when there is none.</summary>
    public LuaTable? GetTable(string path) => GetValue(path) as LuaTable;

    /// <summary>Sets a global variable.</summary>
    public void SetGlobal(string name, object? value)
    {
        var L = Live();
        var top = lua_gettop(L);
        try
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            lua_pushstring(L, name.AsSpan());
            LuaMarshal.PushAny(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
