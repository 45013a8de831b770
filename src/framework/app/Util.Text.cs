using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Lua;

namespace Corvane;

public sealed partial class Util
{
    private static readonly Regex s_escapedUnit = new(@"\\u(?<Value>[a-zA-Z0-9]{4})", RegexOptions.Compiled);

    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string Md5(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>MD5 of the GB2312 bytes, 32 lower-case hex digits.</summary>
    public static string Md5_GB(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.GetEncoding("gb2312").GetBytes(input)));

    /// <summary>MD5 of a file's bytes, lower-case hex; a file that cannot be read raises "md5file() fail, error:" and the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string Base64(string input) => Convert.ToBase64String(Encoding.UTF8.GetBytes(input));

    public static byte[] ToUTF8Bytes(string input) => Encoding.UTF8.GetBytes(input);

    public static string FromUTF8Bytes(byte[] input) => Encoding.UTF8.GetString(input);

    public static byte[] StrEncode(string str) => Encoding.GetEncoding("GB2312").GetBytes(str);

    /// <summary>Every byte of <paramref name="str"/> in the encoding <paramref name="mode"/> as "%" and two upper-case hex digits.</summary>
    public static string UrlEncode(string str, string mode)
    {
        var bytes = Encoding.GetEncoding(mode).GetBytes(str);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) text.Append('%').Append(b.ToString("X2"));
        return text.ToString();
    }

    /// <summary>Each UTF-16 unit from 0x80 up as "\u" and four lower-case hex digits.</summary>
    public static string EncodeNonAsciiCharacters(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c >= 0x80) text.Append("\\u").Append(((int)c).ToString("x4"));
            else text.Append(c);
        }
        return text.ToString();
    }

    /// <summary>Turns every "\u" and four characters back into one UTF-16 unit; characters that are not hex fail.</summary>
    public static string DecodeEncodedNonAsciiCharacters(string value) =>
        s_escapedUnit.Replace(value, m => ((char)int.Parse(m.Groups["Value"].Value, NumberStyles.HexNumber)).ToString());

    /// <summary>
    /// The trimmed, non-empty lines of every "[<paramref name="sections"/>]" section of an INI-like
    /// text, each followed by "\n". Lines are cut at "\r"; a line with "[" and "]" ends a section.
    /// </summary>
    public static string GetAllSectionsItems(string fileStrs, string sections)
    {
        var header = "[" + sections + "]";
        var items = new StringBuilder();
        var inside = false;
        foreach (var line in fileStrs.Split('\r'))
        {
            var trimmed = line.Trim();
            if (inside)
            {
                if (line.Contains('[') && line.Contains(']')) inside = false;
                else if (trimmed.Length > 0) items.Append(trimmed).Append('\n');
            }
            if (trimmed == header) inside = true;
        }
        return items.ToString();
    }

    /// <summary>The bytes as the binding layer's byte buffer, which reaches Lua as a string of the same bytes.</summary>
    public static LuaByteBuffer ByteToLuaByteBuffer(byte[] buf) => new(buf);

    public static byte[] LuaByteBufferToByte(LuaByteBuffer data) => data.ToArray();
}
