using System.Runtime.CompilerServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>
/// A Lua function callable from C#. Typed calls push and read without boxing; a Lua error comes out as a
/// <see cref="LuaException"/> carrying the Lua traceback.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    // Set on a wrapper made for a bound call's argument, the only kind Recycle gives back for reuse.
    private bool _isArgument;

    internal LuaFunction(LuaState state, nint L, int idx) : base(state, L, idx)
    {
    }

    /// <summary>The function at idx as a bound call's argument, in a wrapper given back by <see cref="Recycle"/> when one waits.</summary>
    internal static LuaFunction ForArgument(LuaState state, nint L, int idx)
    {
        var function = state.TakeRecycledFunction();
        if (function is null)
            function = new LuaFunction(state, L, idx);
        else
            function.Reattach(L, idx);
        function._isArgument = true;
        return function;
    }

    /// <summary>
    /// Releases the function as <see cref="LuaReference.Dispose"/> does and, when the wrapper was made for a bound
    /// call's argument, gives it back so a later argument reuses it. Only for the sole holder of the wrapper (a callback
    /// kept for one answer): after this, neither it nor anyone it was handed to may use the wrapper again.
    /// </summary>
    public void Recycle()
    {
        Dispose();
        if (!_isArgument) return;
        _isArgument = false;
        State.GiveBackFunction(this);
    }

    public void Call()
    {
        var L = Begin(out var top);
        try
        {
            State.CallAbove(L, top + 1, 0, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            State.CallAbove(L, top + 1, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            State.CallAbove(L, top + 1, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
            State.CallAbove(L, top + 1, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult Invoke<TResult>()
    {
        var L = Begin(out var top);
        try
        {
            State.CallAbove(L, top + 1, 0, 1);
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            State.CallAbove(L, top + 1, 1, 1);
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            State.CallAbove(L, top + 1, 2, 1);
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
            State.CallAbove(L, top + 1, 3, 1);
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls with any arguments and returns every result.</summary>
    public object?[] Invoke(params object?[] args)
    {
        var L = Begin(out var top);
        try
        {
            foreach (var arg in args) LuaMarshal.PushAny(L, arg);
            State.CallAbove(L, top + 1, args.Length, LUA_MULTRET);
            var count = lua_gettop(L) - top - 1;
            var results = count == 0 ? [] : new object?[count];
            for (var i = 0; i < count; i++) results[i] = LuaMarshal.ToAny(State, L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // The traceback handler goes below the function, so the call needs no stack shuffling. Everything that can
    // throw before the pushes is checked first; the callers cut the stack back to top whatever happens after.
    private nint Begin(out int top, [CallerMemberName] string call = "")
    {
        if (LuaFfiFault.InFfiCall)
            throw new InvalidOperationException("an FFI entry point cannot call into Lua; bind this member without the FFI path");
        var L = State.Live(call);
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), LuaArgs.DestroyedMessage);
        State.ReleasePending();
        top = lua_gettop(L);
        State.PushTraceback(L);
        Push(L);
        return L;
    }
}
