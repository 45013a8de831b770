namespace Corvane.Lua;

public sealed partial class LuaState
{
    // A few wrappers are enough: a recycled callback is given back when its one answer has run.
    private const int MaxRecycledFunctions = 16;

    // Locked: wrappers are usually given back on the owner thread, but nothing requires it.
    private readonly Stack<LuaFunction> _recycledFunctions = new(MaxRecycledFunctions);

    /// <summary>A released function wrapper of this state to reuse, or null.</summary>
    internal LuaFunction? TakeRecycledFunction()
    {
        lock (_recycledFunctions)
            return _recycledFunctions.TryPop(out var function) ? function : null;
    }

    /// <summary>Keeps a released function wrapper for a later argument, while the state lives and the stack has room.</summary>
    internal void GiveBackFunction(LuaFunction function)
    {
        if (IsClosed) return;
        lock (_recycledFunctions)
        {
            if (_recycledFunctions.Count < MaxRecycledFunctions)
                _recycledFunctions.Push(function);
        }
    }
}
