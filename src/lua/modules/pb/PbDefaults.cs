using System.Globalization;
using System.Text;
using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Default values of fields: the declared "[default = ...]" or the type's zero value.</summary>
internal static class PbDefaults
{
    /// <summary>Whether a field has a single default value (not repeated, not a message, not in a oneof).</summary>
    public static bool HasScalarDefault(PbField field, PbDatabase db) =>
        !field.IsRepeated && field.OneofName == null && field.Type(db) is not (FieldType.Message or FieldType.Group);

    /// <summary>Pushes the default of a scalar or enum field.</summary>
    public static void Push(nint L, PbField field, PbDatabase db, PbOptions options)
    {
        var type = field.Type(db);
        var text = field.DefaultValue;
        switch (type)
        {
            case FieldType.String:
                lua_pushstring(L, (text ?? "").AsSpan());
                break;
            case FieldType.Bytes:
                lua_pushbytes(L, Unescape(text ?? ""));
                break;
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case FieldType.Enum:
                PushEnumDefault(L, field, db, options, text);
                break;
            case FieldType.Double or FieldType.Float:
                lua_pushnumber(L, ParseReal(text));
                break;
            default:
                ulong bits = 0;
                if (text != null) PbLuaValue.TryParseInteger(Encoding.ASCII.GetBytes(text), out bits);
                var unsigned = type is FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64;
                PbLuaValue.PushInteger(L, bits, unsigned, options.Int64Mode);
                break;
        }
    }

    private static void PushEnumDefault(nint L, PbField field, PbDatabase db, PbOptions options, string? text)
    {
        var enumType = field.ResolveType(db);
        var number = 0;
        string? name = null;
        if (text != null && enumType != null && enumType.TryGetValue(text, out var declared))
        {
            number = declared;
            name = text;
        }
        else if (enumType is { Values.Count: > 0 })
        {
            (name, number) = enumType.Values[0];
        }
        if (options.EnumAsValue || name == null) lua_pushnumber(L, number);
        else lua_pushstring(L, name.AsSpan());
    }

    private static double ParseReal(string? text) => text switch
    {
        null => 0,
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0,
    };

    // Bytes defaults are C-escaped in descriptors: \n, \\, \', \", octal \ooo and hex \xhh.
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.Add((byte)c);
                continue;
            }
            var e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                    int hex = 0, hexDigits = 0;
                    while (hexDigits < 2 && i + 1 < text.Length && char.IsAsciiHexDigit(text[i + 1]))
                    {
                        hex = hex * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                        hexDigits++;
                    }
                    bytes.Add((byte)hex);
                    break;
                case >= '0' and <= '7':
                    var octal = e - '0';
                    for (var n = 0; n < 2 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7'; n++)
                        octal = octal * 8 + (text[++i] - '0');
                    bytes.Add((byte)octal);
                    break;
                default: bytes.Add((byte)e); break;
            }
        }
        return [.. bytes];
    }
}
