using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>
/// What the generator reports. The bind list names classes, so an entry it cannot bind at all is an error; a member
/// of a bound class that Lua cannot reach is left out with a warning that names it and says why.
/// </summary>
internal static class LuaDiagnostics
{
    private const string Category = "LuaBinding";

    public static readonly DiagnosticDescriptor LeftOut = new(
        "CVLUA001", "Member not bound", "{0} is not bound to Lua: {1}", Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor Ambiguous = new(
        "CVLUA002", "Ambiguous overloads", "{0} has overloads Lua cannot tell apart: {1}; the first one listed wins",
        Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor DelegateNotBuildable = new(
        "CVLUA004", "Delegate parameter not buildable", "{0} is not bound to Lua: its delegate type {1} cannot be made from a Lua function: {2}",
        Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor NotBindable = new(
        "CVLUA003", "Type not bindable", "{0} cannot be bound to Lua: {1}", Category, DiagnosticSeverity.Error, true);
}
