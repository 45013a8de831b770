using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    private PbType? _resolved;
    private int _resolvedVersion = -1;
    private readonly bool? _packedOption;
    private readonly bool _packedByDefault;

    public PbField(string name, int number, FieldType type, string? typeName, bool repeated, bool? packedOption,
        bool packedByDefault, string? defaultValue, string? oneofName, int oneofIndex, bool hasPresence)
    {
        Name = name;
        Key = new PbKey(name);
        Number = number;
        DeclaredType = type;
        TypeName = typeName;
        IsRepeated = repeated;
        _packedOption = packedOption;
        _packedByDefault = packedByDefault;
        DefaultValue = defaultValue;
        OneofName = oneofName;
        OneofKey = oneofName == null ? null : new PbKey(oneofName);
        OneofIndex = oneofIndex;
        HasPresence = hasPresence;
    }

    public string Name { get; }
    /// <summary>The name, pushed as the Lua table key.</summary>
    public PbKey Key { get; }
    public byte[] NameBytes => Key.Utf8;
    public int Number { get; }
    /// <summary>The type as declared; 0 when only a type name was given (resolved on use) or none at all.</summary>
    public FieldType DeclaredType { get; }
    /// <summary>Full name (".pkg.Type") of the message or enum type, or null for scalars.</summary>
    public string? TypeName { get; }
    public bool IsRepeated { get; }
    /// <summary>Repeated numbers are written packed: by the field's option, else by default in proto3.</summary>
    public bool IsPacked(PbDatabase db) =>
        IsRepeated && (_packedOption ?? _packedByDefault) && PbScalar.IsPackable(Type(db));
    /// <summary>The declared default in descriptor text form, or null.</summary>
    public string? DefaultValue { get; }
    /// <summary>The oneof the field belongs to ("_x" for a proto3 optional field x), or null.</summary>
    public string? OneofName { get; }
    public PbKey? OneofKey { get; }
    /// <summary>Index of the oneof in its message, or -1.</summary>
    public int OneofIndex { get; }
    /// <summary>Whether an unset field is told apart from one set to its zero value (proto2, optional, oneof).</summary>
    public bool HasPresence { get; }
    /// <summary>A field declared with neither a type nor a type name.</summary>
    public bool HasNoType => DeclaredType == 0 && TypeName == null;

    /// <summary>The message or enum type this field refers to (cached until db changes); null for scalars and for
    /// a type that pb.clear dropped.</summary>
    public PbType? ResolveType(PbDatabase db)
    {
        if (TypeName == null) return null;
        if (_resolvedVersion != db.Version)
        {
            _resolved = db.Find(TypeName);
            _resolvedVersion = db.Version;
        }
        return _resolved;
    }

    /// <summary>Whether the field refers to a message or enum type that is not there (cleared).</summary>
    public bool RefersToMissingType(PbDatabase db) => TypeName != null && ResolveType(db) == null;

    /// <summary>The effective type: the declared one, or enum/message from the resolved type; 0 for no type.</summary>
    public FieldType Type(PbDatabase db)
    {
        if (DeclaredType != 0 || TypeName == null) return DeclaredType;
        return ResolveType(db)?.Kind == PbKind.Enum ? FieldType.Enum : FieldType.Message;
    }

    public bool IsMap(PbDatabase db) => IsRepeated && ResolveType(db)?.Kind == PbKind.Map;

    /// <summary>The type name pb.field reports: the full name of a message or enum, the scalar name, or "&lt;unknown&gt;".</summary>
    public string ReportedType(PbDatabase db) => TypeName ?? PbScalar.Name(Type(db));
}
