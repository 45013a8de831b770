/*
 * Maps protobuf field types to their names, wire types and one-letter codes, and back. The letter
 * conversions rely on the position in TypeLetters matching the type number, so that string cannot
 * be reordered. Packing, skipping and the schema queries share these mappings, with 0 standing for
 * no type.
 */
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Names, wire types and format letters of the protobuf field types.</summary>
internal static class PbScalar
{
    /// <summary>
    /// Wire types fill the low three bits of a tag, below the field number: field 1 with bytes is 1
    /// &lt;&lt; 3 | 2 = 0A.
    /// </summary>
    public const int WireVarint = 0;
    public const int WireFixed64 = 1;
    public const int WireBytes = 2;
    public const int WireStartGroup = 3;
    public const int WireEndGroup = 4;
    public const int WireFixed32 = 5;

    /// <summary>Type letters in type-number order (double = 1 ... sint64 = 18).</summary>
    public const string TypeLetters = "FfIUiXxbtgSsuvyYjJ";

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
        _ => "<unknown>",
    };

    /// <summary>
    /// PbSchemaFunctions.TypeFormat matches some of these names as literals, so a renamed one must
    /// change there too.
    /// </summary>
    public static string WireName(int wire) => wire switch
    {
        WireVarint => "varint",
        WireFixed64 => "64bit",
        WireBytes => "bytes",
        WireStartGroup => "gstart",
        WireEndGroup => "gend",
        WireFixed32 => "32bit",
        _ => "<unknown>",
    };

    /// <summary>
    /// Compares against Name for types 1 to 18, so the two cannot drift apart. The match is exact
    /// and case-sensitive. On failure type is left one past Sint64, so callers must test the result
    /// first.
    /// </summary>
    public static bool TryParseName(ReadOnlySpan<char> name, out FieldType type)
    {
        for (type = FieldType.Double; type <= FieldType.Sint64; type++)
        {
            if (name.SequenceEqual(Name(type))) return true;
        }
        return false;
    }

    /// <summary>The wire type values of the type travel in; -1 for no type.</summary>
    public static int WireType(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireBytes,
        FieldType.Group => WireStartGroup,
        0 => -1,
        _ => WireVarint,
    };

    /// <summary>Numeric types may be packed into one length-delimited record.</summary>
    public static bool IsPackable(FieldType type) => WireType(type) is WireVarint or WireFixed32 or WireFixed64;

    /// <summary>
    /// Bool and enum are not listed, though they travel as varints.
    /// </summary>
    public static bool IsUnsigned(FieldType type) =>
        type is FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64;

    /// <summary>The format letter of a type (pb.typefmt).</summary>
    public static char Letter(FieldType type) => TypeLetters[(int)type - 1];

    /// <summary>The type a format letter stands for, or 0.</summary>
    public static FieldType FromLetter(char letter)
    {
        // Case matters: "X" is at index 5 and gives 6, fixed64, while "x" gives 7, fixed32. "v"
        // gives enum; "d", "q" and "c" are absent and give 0.
        var at = TypeLetters.IndexOf(letter);
        return at < 0 ? 0 : (FieldType)(at + 1);
    }
}
