/*
 * Reads and writes entries of a referenced Lua table by string or integer key, converting values
 * through LuaMarshal. Each accessor first pushes the table from the registry, then addresses it
 * relative to the top of the stack.
 */
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>A Lua table reached from C#; field access is raw, so no metamethod runs.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, nint L, int idx) : base(state, L, idx)
    {
    }

    public object? this[string key]
    {
        get
        {
            var L = State.Live();
            Push(L);
            lua_pushstring(L, key.AsSpan());
            lua_rawget(L, -2);
            var value = LuaMarshal.ToAny(State, L, -1);
            // Two slots suffice: lua_rawget replaced the key with the value, which sits above the
            // table.
            lua_pop(L, 2);
            return value;
        }
        set
        {
            var L = State.Live();
            var top = lua_gettop(L);
            try
            {
                Push(L);
                lua_pushstring(L, key.AsSpan());
                LuaMarshal.PushAny(L, value);
                lua_rawset(L, -3);
            }
            finally
            {
                // Drops the table, and also a key or value left behind when a push threw before
                // lua_rawset could pop them.
                lua_settop(L, top);
            }
        }
    }

    public object? this[int index]
    {
        get
        {
            var L = State.Live();
            Push(L);
            // The index goes to Lua unshifted, so 1 is the first element of a Lua sequence.
            lua_rawgeti(L, -1, index);
            var value = LuaMarshal.ToAny(State, L, -1);
            lua_pop(L, 2);
            return value;
        }
        set
        {
            var L = State.Live();
            var top = lua_gettop(L);
            try
            {
                Push(L);
                LuaMarshal.PushAny(L, value);
                lua_rawseti(L, -2, index);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }
}
