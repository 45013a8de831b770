using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// C# objects in Lua: one userdata per object and state, carrying the object's handle, with the metatable of the
// nearest registered class.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, int> _classMetatables = [];
    private readonly Dictionary<Type, int> _metatables = [];
    private int _runtimeRef;
    private int _cacheRef;
    private int _handlesRef;
    private int _objectMetatableRef;


    /// <summary>Pushes any C# value the way a bound member hands it to Lua.</summary>
    public static void Push(nint L, object? value) => LuaMarshal.PushAny(L, value);

    /// <summary>Pushes a C# object as its userdata.</summary>
    public static void PushObject(nint L, object? obj)
    {
        if (obj is null)
        {
            lua_pushnil(L);
            return;
        }
        var state = Of(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state._cacheRef);
        if (LuaObjects.TryGetHandle(obj, out var cached))
        {
            lua_rawgeti(L, -1, cached);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 1);
        }
        // The allocation may run pending __gc, among them the one of this object's previous userdata, which frees
        // its handle; so the handle is taken only once the userdata exists.
        var block = (int*)lua_newuserdata(L, 8);
        var handle = LuaObjects.Acquire(obj);
        block[0] = handle;
        block[1] = LuaObjectMeta.Magic;
        LuaObjects.AddUserdata(handle);
        if (LuaObjectSites.Sites is { } sites) LuaObjectSites.Note(L, obj, sites);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.MetatableRef(obj.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, handle);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state._handlesRef);
        lua_pushvalue(L, -2);
        lua_pushinteger(L, handle);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        lua_remove(L, -2);
    }

    /// <summary>The C# object of the userdata at idx, or null when the value is not one.</summary>
    public static object? ToObject(nint L, int idx) => LuaObjects.Get(LuaObjectMeta.HandleAt(L, idx));

    /// <summary>Any Lua value as a C# value: numbers as double, tables and functions as references.</summary>
    public object? ToValue(nint L, int idx) => LuaMarshal.ToAny(this, L, idx);

    // IsAlive(obj): false for nil, for values that are not C# objects' userdata, and for destroyed objects.
    [UnmanagedCallersOnly]
    private static int IsAliveFromLua(nint L)
    {
        try
        {
            lua_pushboolean(L, LuaObjects.IsAlive(ToObject(L, 1)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "IsAlive", e);
        }
    }

    private int MetatableRef(Type type)
    {
        if (_metatables.TryGetValue(type, out var mt)) return mt;
        mt = _objectMetatableRef;
        for (var t = type; t != null; t = t.BaseType)
        {
            if (_classMetatables.TryGetValue(t, out var found))
            {
                mt = found;
                break;
            }
        }
        _metatables[type] = mt;
        return mt;
    }

    private void OpenRuntime()
    {
        var L = Handle;
        using (var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Corvane.Lua.runtime.lua")!)
        {
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            if (luaL_loadbuffer(L, bytes, "=runtime") != LUA_OK) throw PopError(L, null);
        }
        lua_pushcfunction(L, &LuaObjectMeta.Collect);
        lua_pushcfunction(L, &LuaObjectMeta.ToText);
        lua_pushcfunction(L, &LuaObjectMeta.AreEqual);
        lua_pushlightuserdata(L, LuaFfiFault.Flag);
        LuaModule.PushFunction(L, &LuaFfiFault.RaiseFromLua);
        string[] slots = [LuaSlot.Class, LuaSlot.Methods, LuaSlot.InstanceGetters, LuaSlot.InstanceSetters,
            LuaSlot.StaticGetters, LuaSlot.StaticSetters, LuaSlot.Metatable];
        foreach (var slot in slots) lua_pushstring(L, slot.AsSpan());
        Call(L, 5 + slots.Length, 1);
        lua_pushvalue(L, -1);
        _runtimeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "cache");
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "H");
        _handlesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        LuaModule.PushFunction(L, &IsAliveFromLua);
        lua_setglobal(L, "IsAlive");
        _objectMetatableRef = NewClass("System.Object", null);
        _classMetatables[typeof(object)] = _objectMetatableRef;
        lua_pop(L, 1);
    }

    // Calls rt.class(name, baseMetatable), leaves the class info on the stack, returns a ref to its metatable.
    private int NewClass(string name, Type? baseType)
    {
        var L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        lua_getfield(L, -1, "class");
        lua_remove(L, -2);
        lua_pushstring(L, name.AsSpan());
        if (baseType != null) lua_rawgeti(L, LUA_REGISTRYINDEX, _classMetatables[baseType]);
        else lua_pushnil(L);
        Call(L, 2, 1);
        lua_getfield(L, -1, LuaSlot.Metatable);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
