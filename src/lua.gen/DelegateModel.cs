using System.Linq;

namespace Corvane.Lua.Generator;

/// <summary>A delegate type Lua functions are wrapped into; declared ones also get a Lua constructor.</summary>
/// <param name="Name">The delegate's name, which its Lua constructor takes.</param>
/// <param name="Id">A C# identifier made from the delegate's full name.</param>
/// <param name="ModulePath">The Lua tables its constructor lives in.</param>
internal sealed record DelegateModel(
    string FullName,
    string Name,
    string Id,
    bool Declared,
    EquatableArray<string> ModulePath,
    EquatableArray<LuaType> Parameters,
    LuaType Result,
    bool IsSupported)
{
    /// <summary>The lambda that calls the Lua function f.</summary>
    public string Lambda()
    {
        var names = string.Join(", ", Parameters.Select((_, i) => "a" + i));
        var types = string.Join(", ", Parameters.Select(p => p.FullName));
        if (Result.Kind == ValueKind.Void)
            return $"({names}) => f.Call{(Parameters.Count == 0 ? "" : "<" + types + ">")}({names})";
        var generic = string.Join(", ", Parameters.Select(p => p.FullName).Concat(new[] { Result.FullName }));
        return $"({names}) => f.Invoke<{generic}>({names})";
    }
}
