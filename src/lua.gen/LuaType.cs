namespace Corvane.Lua.Generator;

/// <summary>A C# type as the generated code handles it: how it crosses, its names, and what overload tests need.</summary>
/// <param name="FullName">The fully qualified C# name (global::...).</param>
/// <param name="Name">The simple name, which Lua messages show for objects and value types.</param>
/// <param name="IsDouble">Whether the type is double, which numbers need no cast to.</param>
/// <param name="Depth">How many base types it has; a more derived object class is tested first.</param>
/// <param name="ValueFields">
/// For a struct made only of public float or double fields (at most 8): the fields, which cross the FFI as numbers,
/// Lua seeing them with a lower-case first letter (X as x). Empty for other types.
/// </param>
internal sealed record LuaType(
    ValueKind Kind, string FullName, string Name, bool IsDouble, int Depth, EquatableArray<ValueField> ValueFields)
{
    /// <summary>For an object parameter marked [LuaMayBeDestroyed]: a destroyed object is taken, not refused.</summary>
    public bool MayBeDestroyed { get; init; }

    /// <summary>Whether the FFI can carry the value (numbers, booleans, enums, strings, object handles).</summary>
    public bool IsFfiArgument =>
        Kind is ValueKind.Number or ValueKind.Boolean or ValueKind.Enum or ValueKind.String or ValueKind.Object
        || ValueFields.Count > 0;

    public bool IsFfiResult =>
        Kind is ValueKind.Void or ValueKind.Number or ValueKind.Boolean or ValueKind.Enum or ValueKind.String
        || ValueFields.Count > 0;

    public static string LuaField(string field) => char.ToLowerInvariant(field[0]) + field.Substring(1);

    /// <summary>Lower tests first when overloads share a count: exact Lua types before catch-alls.</summary>
    public int Specificity => Kind switch
    {
        ValueKind.Number or ValueKind.Boolean or ValueKind.Enum => 0,
        ValueKind.String => 1,
        ValueKind.Value or ValueKind.Table or ValueKind.Strings or ValueKind.Array => 2,
        ValueKind.Function or ValueKind.Delegate => 3,
        ValueKind.Bytes or ValueKind.ByteBuffer => 4,
        ValueKind.Object or ValueKind.Boxed => 8 - System.Math.Min(Depth, 3),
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
        ValueKind.Strings => "string[]",
        ValueKind.Array => Name,
        ValueKind.Value or ValueKind.Object or ValueKind.Boxed => Name,
        _ => "any",
    };
}
