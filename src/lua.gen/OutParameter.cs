namespace Corvane.Lua.Generator;

/// <summary>An output parameter of a method, which Lua gets as an extra result after the return value.</summary>
/// <param name="Position">Its place among the method's C# parameters.</param>
internal sealed record OutParameter(int Position, LuaType Type);
