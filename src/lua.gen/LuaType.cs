using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>A C# type as the generator sees it: its kind, its full name, and what overload tests it needs.</summary>
internal sealed class LuaType
{
    private LuaType(ITypeSymbol symbol, ValueKind kind)
    {
        Symbol = symbol;
        Kind = kind;
        FullName = symbol.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        if (kind == ValueKind.Value) ValueFields = NumberFields(symbol);
    }

    /// <summary>
    /// For a struct made only of public float or double fields (at most 8): the C# field names, which cross the FFI
    /// as numbers, Lua seeing them with a lower-case first letter (X as x). Null for other types.
    /// </summary>
    public IReadOnlyList<string>? ValueFields { get; }

    public ITypeSymbol Symbol { get; }
    public ValueKind Kind { get; }
    public string FullName { get; }

    public static LuaType Of(ITypeSymbol type) => new(type, Classify(type));

    /// <summary>The result of a setter: nothing, whatever the property's type.</summary>
    public static LuaType Void(ITypeSymbol propertyType) => new(propertyType, ValueKind.Void);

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
        if (type.IsValueType) return ValueKind.Value;
        if (type.TypeKind is TypeKind.Class or TypeKind.Interface) return ValueKind.Object;
        return ValueKind.Unsupported;
    }

    /// <summary>Whether the FFI can carry the value (numbers, booleans, enums, strings, object handles).</summary>
    public bool IsFfiArgument =>
        Kind is ValueKind.Number or ValueKind.Boolean or ValueKind.Enum or ValueKind.String or ValueKind.Object
        || ValueFields != null;

    public bool IsFfiResult =>
        Kind is ValueKind.Void or ValueKind.Number or ValueKind.Boolean or ValueKind.Enum or ValueKind.String
        || ValueFields != null;

    public static string LuaField(string field) => char.ToLowerInvariant(field[0]) + field.Substring(1);

    private static IReadOnlyList<string>? NumberFields(ITypeSymbol type)
    {
        var fields = type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst).ToList();
        if (fields.Count is 0 or > 8) return null;
        foreach (var field in fields)
        {
            if (field.DeclaredAccessibility != Accessibility.Public || field.IsReadOnly
                || field.Type.SpecialType is not (SpecialType.System_Single or SpecialType.System_Double))
            {
                return null;
            }
        }
        return fields.Select(f => f.Name).ToList();
    }

    /// <summary>Lower tests first when overloads share a count: exact Lua types before catch-alls.</summary>
    public int Specificity => Kind switch
    {
        ValueKind.Number or ValueKind.Boolean or ValueKind.Enum => 0,
        ValueKind.String => 1,
        ValueKind.Value or ValueKind.Table => 2,
        ValueKind.Function or ValueKind.Delegate => 3,
        ValueKind.Bytes or ValueKind.ByteBuffer => 4,
        ValueKind.Object => 8 - System.Math.Min(Depth(Symbol), 3),
        _ => 9,
    };

    /// <summary>The Lua type name for overload signatures in messages.</summary>
    public string LuaName => Kind switch
    {
        ValueKind.Number or ValueKind.Enum => "number",
        ValueKind.Boolean => "boolean",
        ValueKind.String => "string",
        ValueKind.Bytes or ValueKind.ByteBuffer => "bytes",
        ValueKind.Function or ValueKind.Delegate => "function",
        ValueKind.Table => "table",
        ValueKind.Value or ValueKind.Object => Symbol.Name,
        _ => "any",
    };

    private static int Depth(ITypeSymbol type)
    {
        var depth = 0;
        for (ITypeSymbol? t = type.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }
}
