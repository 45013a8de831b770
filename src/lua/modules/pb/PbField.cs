using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    private PbType? _resolved;
    private int _resolvedVersion = -1;
    private readonly bool? _packedOption;
    private readonly bool _packedByDefault;

    public PbField(string name, int number, FieldType type, string? typeName, string label, bool? packedOption, bool packedByDefault,
        string? defaultValue, string? oneofName, int oneofIndex, bool hasPresence, bool isExtension)
    {
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        Number = number;
        DeclaredType = type;
        TypeName = typeName;
        Label = label;
        _packedOption = packedOption;
        _packedByDefault = packedByDefault;
        DefaultValue = defaultValue;
        OneofName = oneofName;
        OneofIndex = oneofIndex;
        HasPresence = hasPresence;
        IsExtension = isExtension;
    }

    public string Name { get; }
    /// <summary>The name as UTF-8, pushed as the Lua table key.</summary>
    public byte[] NameBytes { get; }
    public int Number { get; }
    /// <summary>The type as declared; 0 when only a type name was given (resolved on use).</summary>
    public FieldType DeclaredType { get; }
    /// <summary>Full name (".pkg.Type") of the message or enum type, or null for scalars.</summary>
    public string? TypeName { get; }
    /// <summary>"optional", "required" or "repeated".</summary>
    public string Label { get; }
    public bool IsRepeated => Label == "repeated";
    /// <summary>Repeated numbers are written packed: by the field's option, else by default in proto3.</summary>
    public bool IsPacked(PbDatabase db) =>
        IsRepeated && (_packedOption ?? _packedByDefault) && PbScalar.IsPackable(Type(db));
    /// <summary>The declared default in descriptor text form, or null.</summary>
    public string? DefaultValue { get; }
    public string? OneofName { get; }
    /// <summary>Index of the oneof in its message, or -1.</summary>
    public int OneofIndex { get; }
    /// <summary>Whether an unset field is told apart from one set to its zero value (proto2, optional, oneof).</summary>
    public bool HasPresence { get; }
    /// <summary>Added to its message by an extension; kept when the message is loaded again.</summary>
    public bool IsExtension { get; }

    /// <summary>The message or enum type this field refers to, found in db (cached until db changes), or null.</summary>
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

    /// <summary>The effective type: the declared one, or enum/message from the resolved type when none was declared.</summary>
    public FieldType Type(PbDatabase db)
    {
        if (DeclaredType != 0) return DeclaredType;
        return ResolveType(db)?.Kind == PbKind.Enum ? FieldType.Enum : FieldType.Message;
    }
}
