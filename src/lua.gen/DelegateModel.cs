using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>A delegate type Lua functions are wrapped into; declared ones also get a Lua constructor.</summary>
internal sealed class DelegateModel
{
    public DelegateModel(INamedTypeSymbol type, bool declared)
    {
        Type = type;
        Declared = declared;
        FullName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var invoke = type.DelegateInvokeMethod!;
        Parameters = invoke.Parameters.Select(p => LuaType.Of(p.Type)).ToList();
        Result = LuaType.Of(invoke.ReturnType);
        IsSupported = Parameters.Count <= 3 && invoke.Parameters.All(p => p.RefKind == RefKind.None)
            && Parameters.All(p => p.Kind is not (ValueKind.Unsupported or ValueKind.Void))
            && Result.Kind != ValueKind.Unsupported;
        Id = CodeText.Identifier(type.ToDisplayString());
    }

    public INamedTypeSymbol Type { get; }
    public bool Declared { get; }
    public string FullName { get; }
    public IReadOnlyList<LuaType> Parameters { get; }
    public LuaType Result { get; }
    public bool IsSupported { get; }
    public string Id { get; }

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
