using System.Text;

namespace quillnet;

/// <summary>Fills the positional placeholders of a log format text.</summary>
public static class LogFormat
{
    /// <summary>
    /// Replaces every "{n}" in <paramref name="format"/> with the text form of argument n. A null argument,
    /// or an n past the arguments, gives an empty text; any other brace is kept as it stands, so a
    /// malformed format never makes logging fail.
    /// </summary>
    public static string Fill(string format, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(format);
        var open = format.IndexOf('{');
        if (open < 0)
            return format;

        var text = new StringBuilder(format.Length + 16);
        var copied = 0;
        while (open >= 0)
        {
            var close = format.IndexOf('}', open + 1);
            if (close < 0)
                break;
            if (TryParseIndex(format.AsSpan(open + 1, close - open - 1), out var index))
            {
                text.Append(format, copied, open - copied);
                if (args is not null && index < args.Length)
                    text.Append(args[index]?.ToString());
                copied = close + 1;
                open = format.IndexOf('{', copied);
            }
            else
            {
                open = format.IndexOf('{', open + 1);
            }
        }
        text.Append(format, copied, format.Length - copied);
        return text.ToString();
    }

    private static bool TryParseIndex(ReadOnlySpan<char> digits, out int index)
    {
        index = 0;
        if (digits.IsEmpty || digits.Length > 9)
            return false;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
                return false;
            index = index * 10 + (c - '0');
        }
        return true;
    }
}
