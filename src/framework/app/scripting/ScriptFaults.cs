using Corvane.Lua;

namespace Corvane;

/// <summary>
/// How a Lua error that reached C# through a listener, a beat handler, a network trigger or a coroutine is logged:
/// the Lua message and the Lua traceback (the file:line of each Lua frame) instead of the C# frames between.
/// </summary>
internal static class ScriptFaults
{
    /// <summary>The first line that a traceback starts with; the development panel looks for it.</summary>
    public const string TracebackHead = "stack traceback:";

    public static (string Message, string Trace)? Describe(Exception exception)
    {
        var e = exception;
        while (e is not null and not LuaException) e = e.InnerException;
        return e is LuaException lua ? (lua.Message, lua.LuaTraceback ?? "") : null;
    }
}
