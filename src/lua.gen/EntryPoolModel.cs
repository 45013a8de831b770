namespace Corvane.Lua.Generator;

/// <summary>A pool of Lua entry points to write into a partial class.</summary>
/// <param name="Namespace">The class's namespace; empty for the global one.</param>
/// <param name="Classes">The class and its outer classes, outermost first, as C# declares them ("partial class X").</param>
/// <param name="Method">The partial method's declaration up to its name, e.g. "private static partial nint[] Entries".</param>
internal sealed record EntryPoolModel(
    string HintName, string Namespace, EquatableArray<string> Classes, string Method, int Count, string Runner);
