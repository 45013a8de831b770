using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>
/// A Lua value kept alive from C# through a registry reference. Dispose releases it; one that is only dropped is
/// released by the state on the main thread later, never from the finalizer thread.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState state, nint L, int idx)
    {
        State = state;
        lua_pushvalue(L, idx);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Makes a released reference refer to the value at idx, of the same state.</summary>
    private protected void Reattach(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
        GC.ReRegisterForFinalize(this);
    }

    ~LuaReference()
    {
        if (_ref > 0) State.ReleaseLater(_ref);
    }

    public LuaState State { get; }

    /// <summary>True while the reference and its state both exist.</summary>
    public bool IsAlive => _ref > 0 && !State.IsClosed;

    public void Push(nint L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, LuaArgs.DestroyedMessage);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        if (_ref > 0 && !State.IsClosed) luaL_unref(State.Live(), LUA_REGISTRYINDEX, _ref);
        _ref = 0;
        GC.SuppressFinalize(this);
    }

    // Equal when both refer to the same Lua value.
    public override bool Equals(object? obj)
    {
        if (obj is not LuaReference other || !IsAlive || !other.IsAlive || other.State != State) return false;
        var L = State.Handle;
        Push(L);
        other.Push(L);
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    public override int GetHashCode() => State.GetHashCode();
}
