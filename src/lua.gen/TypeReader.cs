using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>Reads a C# type symbol into the <see cref="LuaType"/> the writers use.</summary>
internal static class TypeReader
{
    public static LuaType Of(ITypeSymbol type) => Make(type, Classify(type));

    /// <summary>The result of a setter: nothing, whatever the property's type.</summary>
    public static LuaType Void(ITypeSymbol propertyType) => Make(propertyType, ValueKind.Void);

    /// <summary>
    /// Fields are read just for the Value kind, because LuaType lets any type with fields cross the
    /// FFI whatever its kind is.
    /// </summary>
    private static LuaType Make(ITypeSymbol type, ValueKind kind) => new(
        kind,
        type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
        ShortName(type),
        type.SpecialType == SpecialType.System_Double,
        Depth(type),
        kind == ValueKind.Value ? NumberFields(type) : EquatableArray<ValueField>.Empty);

    // A constructed generic type keeps its arguments (UiEvent<float>), so that it is not shown as another class.
    private static string ShortName(ITypeSymbol type) =>
        type is IArrayTypeSymbol array ? ElementName(array.ElementType) + "[]" :
        type is INamedTypeSymbol { IsGenericType: true } ? type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat) : type.Name;

    // An array's items as Lua sees them: number[], any[], Asset[].
    private static string ElementName(ITypeSymbol element) => Classify(element) switch
    {
        ValueKind.Number or ValueKind.Enum => "number",
        ValueKind.Boolean => "boolean",
        ValueKind.String => "string",
        ValueKind.Any => "any",
        _ => ShortName(element),
    };

    private static ValueKind Classify(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Void: return ValueKind.Void;
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
                return ValueKind.Number;
            case SpecialType.System_Boolean: return ValueKind.Boolean;
            case SpecialType.System_String: return ValueKind.String;
            case SpecialType.System_Object: return ValueKind.Any;
        }
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte }) return ValueKind.Bytes;
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_String }) return ValueKind.Strings;
        if (type is IArrayTypeSymbol { Rank: 1 } array && !array.ElementType.IsRefLikeType
            && Classify(array.ElementType) is ValueKind.Number or ValueKind.Boolean or ValueKind.Enum or ValueKind.String
                or ValueKind.Object or ValueKind.Any or ValueKind.Value)
        {
            return ValueKind.Array;
        }
        if (type is IArrayTypeSymbol or IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol)
            return ValueKind.Unsupported;
        if (type.IsRefLikeType) return ValueKind.Unsupported;
        var name = type.ContainingNamespace?.ToDisplayString() + "." + type.Name;
        switch (name)
        {
            case "Corvane.Lua.LuaFunction": return ValueKind.Function;
            case "Corvane.Lua.LuaTable": return ValueKind.Table;
            case "Corvane.Lua.LuaByteBuffer": return ValueKind.ByteBuffer;
        }
        if (type.TypeKind == TypeKind.Enum) return ValueKind.Enum;
        if (type.TypeKind == TypeKind.Delegate) return ValueKind.Delegate;
        if (type is INamedTypeSymbol { IsGenericType: true, ConstructedFrom.SpecialType: SpecialType.System_Nullable_T })
            return ValueKind.Unsupported;
        if (type.IsTupleType) return ValueKind.Unsupported;
        if (type.IsValueType) return ValueKind.Value;
        if (type.TypeKind is TypeKind.Class or TypeKind.Interface) return ValueKind.Object;
        return ValueKind.Unsupported;
    }

    /// <summary>
    /// One unfit field rejects the whole struct, since the generated initializer has to assign each
    /// field from outside. Three public floats give three entries; nine fields, none, or a single
    /// private or readonly one give an empty array, which keeps the struct off the FFI.
    /// </summary>
    private static EquatableArray<ValueField> NumberFields(ITypeSymbol type)
    {
        var fields = type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst).ToList();
        if (fields.Count is 0 or > 8) return EquatableArray<ValueField>.Empty;
        foreach (var field in fields)
        {
            if (field.DeclaredAccessibility != Accessibility.Public || field.IsReadOnly
                || field.Type.SpecialType is not (SpecialType.System_Single or SpecialType.System_Double))
            {
                return EquatableArray<ValueField>.Empty;
            }
        }
        return new EquatableArray<ValueField>(
            fields.Select(f => new ValueField(f.Name, f.Type.SpecialType == SpecialType.System_Double)));
    }

    /// <summary>
    /// Object has depth 0, a class directly below it 1, and an interface 0 because it has no base
    /// type. LuaType.Specificity caps this at 3, so depth 1 scores 7 and depth 3 or more scores 5,
    /// which is tested earlier.
    /// </summary>
    private static int Depth(ITypeSymbol type)
    {
        var depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>The Lua tables a type lives in: its namespace parts, then its outer classes.</summary>
    public static EquatableArray<string> ModulePathOf(INamedTypeSymbol type)
    {
        // Both loops walk from the inside out and insert at the front, so Inner in class Outer in
        // namespace A.B gives A, B, Outer. The type's own name is not included, and a top-level
        // type in the global namespace gives an empty path.
        var path = new List<string>();
        for (var ns = type.ContainingNamespace; ns is { IsGlobalNamespace: false }; ns = ns.ContainingNamespace)
            path.Insert(0, ns.Name);
        var outer = new List<string>();
        for (var t = type.ContainingType; t != null; t = t.ContainingType) outer.Insert(0, t.Name);
        path.AddRange(outer);
        return new EquatableArray<string>(path);
    }
}
