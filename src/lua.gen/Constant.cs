namespace Corvane.Lua.Generator;

/// <summary>A constant or enum value as Lua sees it: a number, written as C# text.</summary>
internal sealed record Constant(string Name, string Value);
