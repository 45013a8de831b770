using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The loaded types, by full name (".pkg.Msg"), filled from binary FileDescriptorSets. Loading a type that exists
/// merges into it: fields are added or replaced by name and number, the others stay (extensions work through this).
/// A type a field refers to is created empty at once when it is not loaded yet, and filled when it is. A new
/// database is empty.
/// </summary>
internal sealed class PbDatabase
{
    private const int LabelRepeated = 3;

    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public PbDatabase() => _lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The process-wide database that states share after unsafe.use("global").</summary>
    public static PbDatabase Global { get; } = new();

    /// <summary>Set once any database in the process has loaded something (unsafe.use answers it).</summary>
    public static bool AnyLoaded { get; private set; }

    /// <summary>Changes on every load and clear, so cached type references know to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The types lookups can see, in name order.</summary>
    public IEnumerable<PbType> Types => _types.Values.Where(t => !t.Cleared).OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>
    /// Loads a binary FileDescriptorSet; position is one past the data on success. Bytes that do not parse load
    /// nothing and give the 1-based offset where reading failed. A descriptor that parses but is invalid (a field
    /// without a name, a message or enum field without a type name, an extension without an extendee) stops the
    /// load there with position one past the data; what came before it stays loaded.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> data, out int position)
    {
        var files = new List<PbFileDescriptor>();
        var reader = new PbDescriptorReader(data.ToArray());
        if (!reader.TryRead(files))
        {
            position = reader.FailedAt;
            return false;
        }
        position = data.Length + 1;
        Version++;
        foreach (var file in files)
        {
            if (!AddFile(file)) return false;
        }
        AnyLoaded = true;
        return true;
    }

    /// <summary>Finds a visible type by full name, with or without the leading dot ("" is looked up as it is).</summary>
    public PbType? Find(ReadOnlySpan<char> name)
    {
        PbType? type;
        if (name.Length > 0 && name[0] != '.')
        {
            var dotted = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
            dotted[0] = '.';
            name.CopyTo(dotted[1..]);
            _lookup.TryGetValue(dotted, out type);
        }
        else
        {
            _lookup.TryGetValue(name, out type);
        }
        return type is { Cleared: false } ? type : null;
    }

    /// <summary>Finds a type by its UTF-8 name, as Lua hands it over.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8Name)
    {
        var chars = utf8Name.Length <= 256 ? stackalloc char[utf8Name.Length] : new char[utf8Name.Length];
        var count = Encoding.UTF8.GetChars(utf8Name, chars);
        return Find(chars[..count]);
    }

    /// <summary>pb.clear(name): the type loses its fields and is hidden until loaded again.</summary>
    public void Clear(PbType type)
    {
        Version++;
        type.Empty();
        type.Cleared = true;
    }

    /// <summary>pb.clear(name, field): one field goes.</summary>
    public void ClearField(PbType type, PbField field)
    {
        Version++;
        type.RemoveField(field);
    }

    /// <summary>pb.clear(): every type goes.</summary>
    public void Clear()
    {
        _types.Clear();
        Version++;
    }

    private bool AddFile(PbFileDescriptor file)
    {
        var scope = file.Package.Length == 0 ? "" : "." + file.Package;
        foreach (var message in file.Messages)
        {
            if (!AddMessage(message, scope, file.Proto3)) return false;
        }
        foreach (var enumType in file.Enums)
        {
            if (!AddEnum(enumType, scope)) return false;
        }
        foreach (var extension in file.Extensions)
        {
            if (!AddExtension(extension, file.Proto3)) return false;
        }
        return true;
    }

    private bool AddMessage(PbMessageDescriptor message, string scope, bool proto3)
    {
        if (message.Name == null) return false;
        var fullName = scope + "." + message.Name;
        var type = Declare(fullName, message.MapEntry ? PbKind.Map : PbKind.Message);
        type.IsProto3 = proto3;
        foreach (var field in message.Fields)
        {
            if (MakeField(field, message, proto3) is not { } made) return false;
            type.AddField(made);
        }
        foreach (var nested in message.Nested)
        {
            if (!AddMessage(nested, fullName, proto3)) return false;
        }
        foreach (var nested in message.Enums)
        {
            if (!AddEnum(nested, fullName)) return false;
        }
        foreach (var extension in message.Extensions)
        {
            if (!AddExtension(extension, proto3)) return false;
        }
        return true;
    }

    private bool AddEnum(PbEnumDescriptor enumType, string scope)
    {
        if (enumType.Name == null) return false;
        var type = Declare(scope + "." + enumType.Name, PbKind.Enum);
        foreach (var (name, number) in enumType.Values) type.AddValue(name, number);
        return true;
    }

    private bool AddExtension(PbFieldDescriptor extension, bool proto3)
    {
        if (string.IsNullOrEmpty(extension.Extendee) || MakeField(extension, null, proto3) is not { } made) return false;
        var target = Reference(Dotted(extension.Extendee), PbKind.Message);
        target.AddField(made);
        return true;
    }

    // The type of that name, made visible again (after pb.clear) and given its kind, or a new one.
    private PbType Declare(string fullName, PbKind kind)
    {
        if (_types.TryGetValue(fullName, out var type))
        {
            type.Kind = kind;
            type.Cleared = false;
            return type;
        }
        type = new PbType(fullName, kind, false);
        _types[fullName] = type;
        return type;
    }

    // A referenced type: the loaded one, or an empty one made now and filled when it is loaded.
    private PbType Reference(string fullName, PbKind kind)
    {
        if (_types.TryGetValue(fullName, out var type)) return type;
        type = new PbType(fullName, kind, false);
        _types[fullName] = type;
        return type;
    }

    private PbField? MakeField(PbFieldDescriptor field, PbMessageDescriptor? message, bool proto3)
    {
        var type = (FieldType)field.Type;
        if (string.IsNullOrEmpty(field.Name)) return null;
        if (type is FieldType.Message or FieldType.Enum or FieldType.Group && string.IsNullOrEmpty(field.TypeName)) return null;
        var typeName = string.IsNullOrEmpty(field.TypeName) ? null : Dotted(field.TypeName);
        if (typeName != null) Reference(typeName, type == FieldType.Enum ? PbKind.Enum : PbKind.Message);
        var repeated = field.Label == LabelRepeated;
        string? oneofName = null;
        var oneofIndex = -1;
        if (field.OneofIndex >= 0 && message != null && field.OneofIndex < message.Oneofs.Count)
        {
            oneofIndex = field.OneofIndex;
            oneofName = message.Oneofs[oneofIndex];
        }
        var isMessage = type is FieldType.Message or FieldType.Group || (type == 0 && typeName != null && Find(typeName)?.Kind != PbKind.Enum);
        var presence = !repeated && (!proto3 || isMessage || oneofName != null || field.Proto3Optional);
        return new PbField(field.Name, field.Number, type, typeName, repeated, field.Packed, proto3,
            field.DefaultValue, oneofName, oneofIndex, presence);
    }

    private static string Dotted(string name) => name.StartsWith('.') ? name : "." + name;
}
