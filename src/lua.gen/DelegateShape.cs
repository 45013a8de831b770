using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>
/// Whether the generator can make a delegate type from a Lua function: at most three parameters, none by reference,
/// each one a value the binding layer can push (anything but pointers, spans and open type parameters), and a result
/// it can read back.
/// </summary>
internal static class DelegateShape
{
    public const int MaxParameters = 3;

    /// <summary>Why a factory for <paramref name="type"/> cannot be built, or null when it can.</summary>
    public static string? WhyNotBuildable(INamedTypeSymbol type)
    {
        var invoke = type.DelegateInvokeMethod;
        if (invoke == null) return "it has no Invoke method";
        if (invoke.Parameters.Length > MaxParameters) return $"it takes more than {MaxParameters} parameters";
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None) || invoke.ReturnsByRef) return "it takes or gives a value by reference";
        if (invoke.Parameters.FirstOrDefault(p => !CanCross(p.Type)) is { } bad) return $"its parameter {bad.Name} has type {Show(bad.Type)}";
        if (!invoke.ReturnsVoid && !CanCross(invoke.ReturnType)) return $"its result has type {Show(invoke.ReturnType)}";
        return null;
    }

    // A typed call into Lua takes its values as type arguments, which pointers, spans and open type parameters cannot be.
    private static bool CanCross(ITypeSymbol type) =>
        type is not (IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol)
        && !type.IsRefLikeType && type.SpecialType != SpecialType.System_Void
        && (type is not IArrayTypeSymbol array || CanCross(array.ElementType));

    private static string Show(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
}
