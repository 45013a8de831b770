using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>
/// A diagnostic kept in the model until the output step reports it. A source location compares by its syntax tree
/// and span, and a compilation keeps the trees of unchanged files, so an edit elsewhere leaves it equal.
/// </summary>
internal sealed record DiagnosticInfo(DiagnosticDescriptor Descriptor, Location? Location, EquatableArray<string> Arguments)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, params string[] arguments) =>
        new(descriptor, location, new EquatableArray<string>(arguments));

    public Diagnostic ToDiagnostic() =>
        Diagnostic.Create(Descriptor, Location, Arguments.Cast<object>().ToArray());
}
