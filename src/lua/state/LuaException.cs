namespace Corvane.Lua;

/// <summary>A Lua error that reached C#: the Lua message, with the Lua traceback where one was taken.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner) => LuaTraceback = luaTraceback;

    /// <summary>The Lua stack at the point of the error ("stack traceback:" ...), or null.</summary>
    public string? LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback == null ? base.ToString() : base.ToString() + Environment.NewLine + LuaTraceback;
}
