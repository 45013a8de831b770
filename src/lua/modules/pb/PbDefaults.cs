using System.Globalization;
using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Default values of fields. A declared "[default = ...]" counts when it parses for the type; without one a proto3
/// field (and a map entry's key and value) has its zero value and a proto2 field has none.
/// </summary>
internal static class PbDefaults
{
    /// <summary>Whether the field takes part in default tables: singular, not in a oneof, not a message.</summary>
    public static bool IsDefaultable(PbField field, PbDatabase db) =>
        !field.IsRepeated && field.OneofName == null && field.Type(db) is not (FieldType.Message or FieldType.Group);

    /// <summary>Pushes the default of a scalar or enum field of a type of that syntax; false (nothing pushed) when
    /// it has none.</summary>
    public static bool TryPush(nint L, PbField field, bool proto3, PbDatabase db, PbOptions options)
    {
        var type = field.Type(db);
        var text = field.DefaultValue;
        if (text == null && !proto3) return false;
        switch (type)
        {
            case FieldType.String:
                lua_pushstring(L, (text ?? "").AsSpan());
                return true;
            case FieldType.Bytes:
                lua_pushbytes(L, Unescape(text ?? ""));
                return true;
            case FieldType.Bool:
                if (text is not (null or "true" or "false")) return false;
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return true;
            case FieldType.Enum:
                return TryPushEnum(L, field, db, options, text);
            case FieldType.Double or FieldType.Float:
                var real = 0.0;
                if (text != null && !TryParseLeadingReal(text, out real)) return false;
                lua_pushnumber(L, real);
                return true;
            case FieldType.Message or FieldType.Group or 0:
                return false;
            default:
                long integer = 0;
                if (text != null && !TryParseLeadingInteger(text, out integer)) return false;
                PbInteger.Push(L, (ulong)integer, PbScalar.IsUnsigned(type), options.Int64Mode);
                return true;
        }
    }

    private static bool TryPushEnum(nint L, PbField field, PbDatabase db, PbOptions options, string? text)
    {
        var enumType = field.ResolveType(db);
        int number;
        if (text != null)
        {
            if (enumType == null || !enumType.TryGetValue(text, out number)) return false;
        }
        else
        {
            number = 0;
        }
        var name = enumType?.ValueName(number);
        if (options.EnumAsValue || name == null) PbInteger.Push(L, (ulong)(long)number, true, options.Int64Mode);
        else lua_pushstring(L, name.AsSpan());
        return true;
    }

    // The leading base-10 integer, as strtoll reads it: "0x10" gives 0, text without digits gives none.
    private static bool TryParseLeadingInteger(string text, out long value)
    {
        value = 0;
        var i = 0;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        var negative = i < text.Length && text[i] == '-';
        if (i < text.Length && text[i] is '-' or '+') i++;
        var start = i;
        ulong magnitude = 0;
        for (; i < text.Length && char.IsAsciiDigit(text[i]); i++) magnitude = unchecked(magnitude * 10 + (ulong)(text[i] - '0'));
        if (i == start) return false;
        value = negative ? unchecked(-(long)magnitude) : (long)magnitude;
        return true;
    }

    // The leading number, as strtod reads it ("inf", "nan" and exponents included).
    private static bool TryParseLeadingReal(string text, out double value)
    {
        value = 0;
        var trimmed = text.TrimStart();
        foreach (var (word, meaning) in (ReadOnlySpan<(string, double)>)[("inf", double.PositiveInfinity),
                     ("-inf", double.NegativeInfinity), ("nan", double.NaN)])
        {
            if (!trimmed.StartsWith(word, StringComparison.OrdinalIgnoreCase)) continue;
            value = meaning;
            return true;
        }
        for (var length = trimmed.Length; length > 0; length--)
        {
            if (double.TryParse(trimmed.AsSpan(0, length), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                return true;
        }
        return false;
    }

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
