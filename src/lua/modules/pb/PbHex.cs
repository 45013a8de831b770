using System.Text;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Bytes as upper-case hex pairs separated by spaces ("0A 03 61"), and back.</summary>
internal static class PbHex
{
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(b.ToString("X2"));
        }
        return text.ToString();
    }

    /// <summary>Reads hex digit pairs, ignoring every other character; a lone last digit is dropped.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        var high = -1;
        foreach (var c in text)
        {
            var digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0) continue;
            if (high < 0)
            {
                high = digit;
            }
            else
            {
                bytes.Add((byte)(high * 16 + digit));
                high = -1;
            }
        }
        return [.. bytes];
    }
}
