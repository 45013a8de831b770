using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The loaded types, by full name (".pkg.Msg"). Filled from binary FileDescriptorSets; a type loaded again replaces the
/// earlier one (keeping fields that extensions added). References between types are names, resolved on use, so files
/// may be loaded in any order. Starts with the types of google/protobuf/descriptor.proto.
/// </summary>
internal sealed class PbDatabase
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public PbDatabase()
    {
        _lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();
        LoadPredefined();
    }

    /// <summary>The process-wide database that states share after unsafe.use("global").</summary>
    public static PbDatabase Global { get; } = new();

    /// <summary>Changes on every load and clear, so cached type references know to look again.</summary>
    public int Version { get; private set; }

    public IEnumerable<PbType> Types => _types.Values;

    /// <summary>Loads a binary FileDescriptorSet. On failure nothing is loaded and position is the 1-based offset of
    /// the first record that could not be read; on success it is one past the data.</summary>
    public bool Load(ReadOnlySpan<byte> data, out int position)
    {
        var files = new List<FileDescriptorProto>();
        var reader = new PbReader(data);
        while (!reader.End)
        {
            position = reader.Position + 1;
            if (!reader.TryReadVarint(out var tag)) return false;
            var wire = (int)(tag & 7);
            if (tag >> 3 != 1 || wire != PbScalar.WireBytes)
            {
                if (!reader.TrySkip(wire, (int)(tag >> 3))) return false;
                continue;
            }
            if (!reader.TryReadLengthDelimited(out var file)) return false;
            try
            {
                files.Add(FileDescriptorProto.Parser.ParseFrom(file));
            }
            catch (InvalidProtocolBufferException)
            {
                return false;
            }
        }
        foreach (var file in files) Add(file);
        position = data.Length + 1;
        return true;
    }

    /// <summary>Finds a type by full name, with or without the leading dot.</summary>
    public PbType? Find(ReadOnlySpan<char> name)
    {
        if (name.Length > 0 && name[0] != '.')
        {
            var dotted = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
            dotted[0] = '.';
            name.CopyTo(dotted[1..]);
            return _lookup.TryGetValue(dotted, out var found) ? found : null;
        }
        return _lookup.TryGetValue(name, out var type) ? type : null;
    }

    /// <summary>Finds a type by its UTF-8 name, as Lua hands it over.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8Name)
    {
        var chars = utf8Name.Length <= 256 ? stackalloc char[utf8Name.Length] : new char[utf8Name.Length];
        var count = Encoding.UTF8.GetChars(utf8Name, chars);
        return Find(chars[..count]);
    }

    public bool Remove(PbType type)
    {
        Version++;
        return _types.Remove(type.FullName);
    }

    /// <summary>Removes every type, then loads the predefined ones again.</summary>
    public void Clear()
    {
        _types.Clear();
        Version++;
        LoadPredefined();
    }

    private void LoadPredefined() => Add(DescriptorReflection.Descriptor.ToProto());

    private void Add(FileDescriptorProto file)
    {
        Version++;
        var proto3 = file.Syntax == "proto3";
        var scope = file.Package.Length == 0 ? "" : "." + file.Package;
        foreach (var message in file.MessageType) AddMessage(message, scope, proto3);
        foreach (var enumType in file.EnumType) AddEnum(enumType, scope);
        foreach (var extension in file.Extension) AddExtension(extension, proto3);
    }

    private void AddMessage(DescriptorProto message, string scope, bool proto3)
    {
        var fullName = scope + "." + message.Name;
        var type = new PbType(fullName, message.Options?.MapEntry == true ? PbKind.Map : PbKind.Message, proto3);
        if (_types.TryGetValue(fullName, out var old))
        {
            foreach (var kept in old.Fields.Where(f => f.IsExtension)) type.AddField(kept);
        }
        foreach (var field in message.Field) type.AddField(MakeField(field, message, proto3, false));
        _types[fullName] = type;
        foreach (var nested in message.NestedType) AddMessage(nested, fullName, proto3);
        foreach (var nested in message.EnumType) AddEnum(nested, fullName);
        foreach (var extension in message.Extension) AddExtension(extension, proto3);
    }

    private void AddEnum(EnumDescriptorProto enumType, string scope)
    {
        var type = new PbType(scope + "." + enumType.Name, PbKind.Enum, false);
        foreach (var value in enumType.Value) type.AddValue(value.Name, value.Number);
        _types[type.FullName] = type;
    }

    // An extension whose message is not loaded yet creates it empty; loading the message later keeps the field.
    private void AddExtension(FieldDescriptorProto extension, bool proto3)
    {
        var extendee = extension.Extendee.StartsWith('.') ? extension.Extendee : "." + extension.Extendee;
        if (!_types.TryGetValue(extendee, out var target))
        {
            target = new PbType(extendee, PbKind.Message, false);
            _types[extendee] = target;
        }
        target.AddField(MakeField(extension, null, proto3, true));
    }

    private static PbField MakeField(FieldDescriptorProto field, DescriptorProto? message, bool proto3, bool isExtension)
    {
        var repeated = field.Label == Label.Repeated;
        var typeName = field.TypeName.Length == 0 ? null
            : field.TypeName.StartsWith('.') ? field.TypeName : "." + field.TypeName;
        bool? packedOption = field.Options?.HasPacked == true ? field.Options.Packed : null;
        string? oneofName = null;
        var oneofIndex = -1;
        if (field.HasOneofIndex && message != null && field.OneofIndex < message.OneofDecl.Count && !field.Proto3Optional)
        {
            oneofIndex = field.OneofIndex;
            oneofName = message.OneofDecl[oneofIndex].Name;
        }
        var isMessage = field.Type is FieldType.Message or FieldType.Group;
        var presence = !repeated && (!proto3 || isMessage || field.HasOneofIndex || field.Proto3Optional);
        var label = field.Label switch { Label.Required => "required", Label.Repeated => "repeated", _ => "optional" };
        return new PbField(field.Name, field.Number, field.Type, typeName, label, packedOption, proto3,
            field.HasDefaultValue ? field.DefaultValue : null, oneofName, oneofIndex, presence, isExtension);
    }
}
