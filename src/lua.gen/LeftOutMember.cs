namespace Corvane.Lua.Generator;

/// <summary>A public member of a bound class that Lua does not get, and why.</summary>
/// <param name="Member">The class and member with its parameter types, as C# shows them.</param>
internal sealed record LeftOutMember(string Member, string Reason);
