using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Names, wire types and pack letters of the protobuf field types.</summary>
internal static class PbScalar
{
    public const int WireVarint = 0;
    public const int WireFixed64 = 1;
    public const int WireBytes = 2;
    public const int WireStartGroup = 3;
    public const int WireEndGroup = 4;
    public const int WireFixed32 = 5;

    public static string Name(FieldType type) => type switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Enum => "enum",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        _ => "unknown",
    };

    public static bool TryParseName(ReadOnlySpan<char> name, out FieldType type)
    {
        for (type = FieldType.Double; type <= FieldType.Sint64; type++)
        {
            if (name.SequenceEqual(Name(type))) return true;
        }
        return false;
    }

    public static int WireType(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireBytes,
        FieldType.Group => WireStartGroup,
        _ => WireVarint,
    };

    /// <summary>Numeric types may be packed into one length-delimited record.</summary>
    public static bool IsPackable(FieldType type) => WireType(type) is WireVarint or WireFixed32 or WireFixed64;

    /// <summary>The pack/unpack letter that reads and writes values of the type.</summary>
    public static char Format(FieldType type) => type switch
    {
        FieldType.Double => 'F',
        FieldType.Float => 'f',
        FieldType.Int64 => 'I',
        FieldType.Uint64 => 'U',
        FieldType.Int32 or FieldType.Enum => 'i',
        FieldType.Fixed64 => 'X',
        FieldType.Fixed32 => 'x',
        FieldType.Bool => 'b',
        FieldType.Uint32 => 'u',
        FieldType.Sfixed32 => 'y',
        FieldType.Sfixed64 => 'Y',
        FieldType.Sint32 => 'j',
        FieldType.Sint64 => 'J',
        _ => 's',
    };

    /// <summary>The field type a pack letter stands for; 's' stands for bytes, 'v' for uint64, 'd'/'q' for fixed.</summary>
    public static bool TryParseFormat(char letter, out FieldType type)
    {
        type = letter switch
        {
            'F' => FieldType.Double,
            'f' => FieldType.Float,
            'I' => FieldType.Int64,
            'U' or 'v' => FieldType.Uint64,
            'i' => FieldType.Int32,
            'X' or 'q' => FieldType.Fixed64,
            'x' or 'd' => FieldType.Fixed32,
            'b' => FieldType.Bool,
            's' => FieldType.Bytes,
            'u' => FieldType.Uint32,
            'y' => FieldType.Sfixed32,
            'Y' => FieldType.Sfixed64,
            'j' => FieldType.Sint32,
            'J' => FieldType.Sint64,
            _ => 0,
        };
        return type != 0;
    }
}
