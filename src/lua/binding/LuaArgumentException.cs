namespace Corvane.Lua;

/// <summary>A call from Lua had the wrong arguments; the message is complete and names the member.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
