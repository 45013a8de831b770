using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// Registration of modules, classes and members. Calls nest: BeginModule / BeginClass ... EndClass / EndModule; the
// open tables stay on the Lua stack meanwhile.
public sealed unsafe partial class LuaState
{
    private readonly Stack<(int Index, string Path, bool Implicit)> _modules = new();
    private (int Index, string Name)? _class;
    private readonly Dictionary<string, int> _valueMetatables = [];

    /// <summary>Opens the module table name inside the open one (the globals when none is open or name is null).</summary>
    public void BeginModule(string? name)
    {
        var L = Live();
        if (_modules.Count == 0 || name == null)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            _modules.Push((lua_gettop(L), "", name != null));
            if (name == null) return;
        }
        (var parent, var path, _) = _modules.Peek();
        lua_pushstring(L, name.AsSpan());
        lua_rawget(L, parent);
        if (!lua_istable(L, -1))
        {
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushstring(L, name.AsSpan());
            lua_pushvalue(L, -2);
            lua_rawset(L, parent);
        }
        _modules.Push((lua_gettop(L), path.Length == 0 ? name : path + "." + name, false));
    }

    public void EndModule()
    {
        if (_class != null) throw new InvalidOperationException("EndClass first");
        var index = _modules.Pop().Index;
        if (_modules.Count > 0 && _modules.Peek().Implicit) index = _modules.Pop().Index;
        lua_settop(Handle, index - 1);
    }

    /// <summary>
    /// Opens the Lua class of type in the open module, with the members of baseType reachable through it. A type
    /// registered before is opened again, so later registrations (hand-written members) add to its members.
    /// </summary>
    public void BeginClass(Type type, Type? baseType, string? name = null)
    {
        if (_modules.Count == 0) throw new InvalidOperationException("BeginModule first");
        if (_class != null) throw new InvalidOperationException("EndClass first");
        if (baseType != null && !_classMetatables.ContainsKey(baseType))
            throw new InvalidOperationException($"register {baseType.Name} before {type.Name}");
        var L = Live();
        name ??= type.Name;
        (var module, var path, _) = _modules.Peek();
        var fullName = path.Length == 0 ? name : path + "." + name;
        if (_classMetatables.TryGetValue(type, out var existing))
        {
            PushClassInfo(L, existing);
        }
        else
        {
            var mt = NewClass(fullName, baseType);
            _classMetatables[type] = mt;
            _metatables.Clear();
        }
        lua_getfield(L, -1, LuaSlot.Class);
        lua_pushstring(L, name.AsSpan());
        lua_pushvalue(L, -2);
        lua_rawset(L, module);
        lua_pop(L, 1);
        _class = (lua_gettop(L), fullName);
    }

    /// <summary>Whether the value at idx is the class table of a registered type (as Lua passes a class), and which.</summary>
    public bool TryGetClassType(nint L, int idx, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type)
    {
        type = null;
        if (!lua_istable(L, idx)) return false;
        var value = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        foreach (var (candidate, metatable) in _classMetatables)
        {
            PushClassInfo(L, metatable);
            lua_getfield(L, -1, LuaSlot.Class);
            var same = lua_rawequal(L, -1, value) != 0;
            lua_pop(L, 2);
            if (!same) continue;
            type = candidate;
            return true;
        }
        return false;
    }

    // Pushes rt.classes[metatable], the info table of a registered class.
    private void PushClassInfo(nint L, int metatableRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        lua_pushstring(L, "classes".AsSpan());
        lua_rawget(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_remove(L, -2);
    }

    public void EndClass()
    {
        (var index, _) = _class ?? throw new InvalidOperationException("no class is open");
        lua_settop(Handle, index - 1);
        _class = null;
    }

    /// <summary>The Lua name of the open class or module, as member errors name it.</summary>
    public string OpenScopeName => _class?.Name ?? (_modules.Count > 0 ? _modules.Peek().Path : "");

    /// <summary>Registers a C# function (behind the fault shim) as name in the open class or module.</summary>
    public void RegFunction(string name, delegate* unmanaged<nint, int> function)
    {
        var L = Live();
        SetAccessor(LuaSlot.Class, name, () => LuaModule.PushFunction(L, function));
    }

    /// <summary>Registers a property; a missing accessor makes it read-only or write-only.</summary>
    public void RegVar(string name, delegate* unmanaged<nint, int> getter, delegate* unmanaged<nint, int> setter,
        bool isStatic = false)
    {
        var L = Live();
        if (_class == null) throw new InvalidOperationException("properties belong to a class");
        if (getter != null) SetAccessor(isStatic ? LuaSlot.StaticGetters : LuaSlot.InstanceGetters, name, () => LuaModule.PushFunction(L, getter));
        if (setter != null) SetAccessor(isStatic ? LuaSlot.StaticSetters : LuaSlot.InstanceSetters, name, () => LuaModule.PushFunction(L, setter));
    }

    public void RegConstant(string name, double value)
    {
        var L = Live();
        var target = PushTarget(LuaSlot.Class);
        lua_pushstring(L, name.AsSpan());
        lua_pushnumber(L, value);
        lua_rawset(L, target);
        lua_settop(L, target - 1);
    }

    /// <summary>
    /// Registers an FFI entry point. factory is a Lua chunk called with (function pointer, runtime) that returns the
    /// Lua-side wrapper; slot is <see cref="LuaSlot.Class"/> for a function, or one of the four accessor slots.
    /// </summary>
    public void RegFfi(string slot, string name, nint function, string factory)
    {
        var L = Live();
        if (!LuaSlot.IsMemberSlot(slot)) throw new ArgumentException($"{slot} is not a member slot", nameof(slot));
        if (slot != LuaSlot.Class && _class == null) throw new InvalidOperationException("properties belong to a class");
        SetAccessor(slot, name, () =>
        {
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(factory), "=" + OpenScopeName + "." + name) != LUA_OK)
                throw PopError(L, null);
            lua_pushlightuserdata(L, (void*)function);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
            Call(L, 2, 1);
        });
    }

    internal void PushValueMetatable(nint L, string luaName)
    {
        if (!_valueMetatables.TryGetValue(luaName, out var mt))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
            lua_getfield(L, -1, "valuetypes");
            lua_getfield(L, -1, luaName);
            if (!lua_istable(L, -1)) throw new InvalidOperationException($"Lua has no value type {luaName}");
            mt = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pop(L, 2);
            _valueMetatables[luaName] = mt;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
    }

    // Pushes the table members go into: a field of the open class info, or the open module.
    private int PushTarget(string slot)
    {
        var L = Handle;
        if (_class is { } open)
        {
            lua_getfield(L, open.Index, slot);
            return lua_gettop(L);
        }
        if (_modules.Count == 0) throw new InvalidOperationException("BeginModule first");
        lua_pushvalue(L, _modules.Peek().Index);
        return lua_gettop(L);
    }

    // Stores a member into the slot's table; a class function goes into its methods table too.
    private void SetAccessor(string slot, string name, Action pushValue)
    {
        var L = Handle;
        var target = PushTarget(slot);
        lua_pushstring(L, name.AsSpan());
        pushValue();
        if (slot == LuaSlot.Class && _class is { } open)
        {
            lua_getfield(L, open.Index, LuaSlot.Methods);
            lua_pushstring(L, name.AsSpan());
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        lua_rawset(L, target);
        lua_settop(L, target - 1);
    }
}
