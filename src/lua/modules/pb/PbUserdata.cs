using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Managed objects handed to Lua as full userdata holding a GC handle, one registry metatable per kind. The
/// metatable's "__gc" frees the handle; a check against the metatable keeps foreign userdata out.
/// </summary>
internal static unsafe class PbUserdata
{
    /// <summary>Creates the metatable registered as metaName: __gc and other metamethods, and __index = methods.</summary>
    public static void Register(nint L, string metaName, ReadOnlySpan<LuaFunctionEntry> metamethods,
        ReadOnlySpan<LuaFunctionEntry> methods)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, metaName);
        var exists = lua_istable(L, -1);
        lua_pop(L, 1);
        if (exists) return;
        LuaModule.PushTable(L, metamethods);
        LuaModule.PushTable(L, methods);
        lua_setfield(L, -2, "__index");
        lua_pushstring(L, metaName.AsSpan());
        lua_setfield(L, -2, "__name");
        lua_setfield(L, LUA_REGISTRYINDEX, metaName);
    }

    public static void Push(nint L, object target, string metaName)
    {
        var slot = (nint*)lua_newuserdata(L, (nuint)sizeof(nint));
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        lua_getfield(L, LUA_REGISTRYINDEX, metaName);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object behind the userdata at index when it carries metaName's metatable and is alive, else null.</summary>
    public static T? Get<T>(nint L, int index, string metaName) where T : class
    {
        if (!HasMetatable(L, index, metaName)) return null;
        var slot = (nint*)lua_touserdata(L, index);
        return *slot != 0 ? GCHandle.FromIntPtr(*slot).Target as T : null;
    }

    private static bool HasMetatable(nint L, int index, string metaName)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_getmetatable(L, index) == 0) return false;
        lua_getfield(L, LUA_REGISTRYINDEX, metaName);
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    /// <summary>Frees the handle of the userdata at index (its __gc); later Get calls see null.</summary>
    public static object? Release(nint L, int index, string metaName)
    {
        if (!HasMetatable(L, index, metaName)) return null;
        var slot = (nint*)lua_touserdata(L, index);
        if (*slot == 0) return null;
        var handle = GCHandle.FromIntPtr(*slot);
        var target = handle.Target;
        handle.Free();
        *slot = 0;
        return target;
    }
}
