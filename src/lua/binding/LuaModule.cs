using System.Text;

namespace Corvane.Lua;

/// <summary>
/// Builds module tables of C# Lua C functions and registers modules, with the fault shim applied to every function.
/// A module author writes each function as
/// <code>
/// [UnmanagedCallersOnly] static int Pack(nint L) { ... return LuaFault.Raise(L, "bad format"); ... return 1; }
/// </code>
/// and an opener that builds the table:
/// <code>
/// [UnmanagedCallersOnly] public static int Open(nint L) { LuaModule.PushTable(L, [new("pack", &amp;Pack)]); return 1; }
/// </code>
/// then registers it with <c>LuaModule.Preload(L, "struct", &amp;Open)</c>, so that <c>require "struct"</c> runs the
/// opener once and stores its table in package.loaded. A function must never call lua_error, a luaL_check* helper or an
/// unprotected lua_call; it fails only through <see cref="LuaFault"/>.
/// </summary>
public static unsafe class LuaModule
{
    private const string ShimKey = "corvane.shim";

    // check(...) is reached by a tail call, so level 2 names the Lua code that called the entry point.
    private const string ShimSource = """
        local marker, error, select, rawequal = ...
        local function check(...)
          if rawequal((...), marker) then error(select(2, ...), 2) end
          return ...
        end
        return function(f)
          return function(...) return check(f(...)) end
        end
        """;

    /// <summary>Pushes a new table holding every function, each behind the fault shim.</summary>
    public static void PushTable(nint L, ReadOnlySpan<LuaFunctionEntry> functions)
    {
        LuaNative.lua_createtable(L, 0, functions.Length);
        SetFunctions(L, -1, functions);
    }

    /// <summary>Stores every function, behind the fault shim, into the table at index.</summary>
    public static void SetFunctions(nint L, int index, ReadOnlySpan<LuaFunctionEntry> functions)
    {
        var table = Absolute(L, index);
        foreach (var entry in functions)
        {
            PushFunction(L, entry.Function);
            LuaNative.lua_setfield(L, table, entry.Name);
        }
    }

    /// <summary>Pushes one C# function behind the fault shim.</summary>
    public static void PushFunction(nint L, delegate* unmanaged<nint, int> function)
    {
        PushShim(L);
        LuaNative.lua_pushcfunction(L, function);
        if (LuaNative.lua_pcall(L, 1, 1, 0) != LuaNative.LUA_OK)
            throw new InvalidOperationException("fault shim failed: " + LuaNative.lua_tostring(L, -1));
    }

    /// <summary>Registers package.preload[name] so that require runs open (behind the shim) on first use.</summary>
    public static void Preload(nint L, string name, delegate* unmanaged<nint, int> open)
    {
        PushPackageField(L, "preload");
        PushFunction(L, open);
        LuaNative.lua_setfield(L, -2, name);
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>Pops the value on top into package.loaded[name], as if require had returned it.</summary>
    public static void SetLoaded(nint L, string name)
    {
        PushPackageField(L, "loaded");
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_setfield(L, -2, name);
        LuaNative.lua_pop(L, 1);
    }

    private static void PushPackageField(nint L, string field)
    {
        LuaNative.lua_getglobal(L, "package");
        if (!LuaNative.lua_istable(L, -1))
            throw new InvalidOperationException("the package library is not open in this state");
        LuaNative.lua_getfield(L, -1, field);
        LuaNative.lua_remove(L, -2);
    }

    private static void PushShim(nint L)
    {
        LuaNative.lua_getfield(L, LuaNative.LUA_REGISTRYINDEX, ShimKey);
        if (LuaNative.lua_isfunction(L, -1)) return;
        LuaNative.lua_pop(L, 1);
        if (LuaNative.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(ShimSource), "=fault shim") != LuaNative.LUA_OK)
            throw new InvalidOperationException("fault shim failed: " + LuaNative.lua_tostring(L, -1));
        LuaNative.lua_pushlightuserdata(L, LuaFault.Marker);
        LuaNative.lua_getglobal(L, "error");
        LuaNative.lua_getglobal(L, "select");
        LuaNative.lua_getglobal(L, "rawequal");
        if (LuaNative.lua_pcall(L, 4, 1, 0) != LuaNative.LUA_OK)
            throw new InvalidOperationException("fault shim failed: " + LuaNative.lua_tostring(L, -1));
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_setfield(L, LuaNative.LUA_REGISTRYINDEX, ShimKey);
    }

    private static int Absolute(nint L, int index) =>
        index > 0 || index <= LuaNative.LUA_REGISTRYINDEX ? index : LuaNative.lua_gettop(L) + index + 1;
}
