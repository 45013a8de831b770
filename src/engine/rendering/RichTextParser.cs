/*
 * Walks a text once from left to right and writes one style per character, at the same index, so
 * markup is flagged rather than removed. Parse tries each '<' as a tag through TryReadTag, which
 * updates the running style and returns the tag's length, or 0 to leave the '<' as ordinary text.
 * Bold and italic are nesting counts, while colours and sizes are stacks held in fields, so one
 * instance can parse only one text at a time.
 */
using System.Globalization;

namespace Corvane.Engine;

/// <summary>
/// Reads the rich-text tags of a text into one style per character: &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt; and their closing tags. Anything
/// else in angle brackets is ordinary text. A closing tag with nothing open is still markup.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// Values of the tags still open, innermost last; the base colour is not in here, so an empty
    /// list means the base applies.
    /// </summary>
    private readonly List<Color32> _colours = [];
    private readonly List<int> _sizes = [];

    /// <summary>
    /// The styles span must be at least as long as the text. With rich off, every character gets
    /// the base size and colour.
    /// </summary>
    public void Parse(ReadOnlySpan<char> text, bool rich, int size, Color32 colour, Span<RichTextStyle> styles)
    {
        // A text may end with tags still open, and their values must not leak into the next one.
        _colours.Clear();
        _sizes.Clear();
        var current = new RichTextStyle { Size = size, Color = colour };
        var bold = 0;
        var italic = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (rich && text[i] == '<' && TryReadTag(text[i..], ref current, ref bold, ref italic, size, colour) is var length and > 0)
            {
                for (var k = 0; k < length; k++)
                    styles[i + k] = current with { InTag = true };
                // The loop's own i++ supplies the last step past '>'.
                i += length - 1;
                continue;
            }
            current.Bold = bold > 0;
            current.Italic = italic > 0;
            styles[i] = current;
        }
    }

    // Returns the tag's length, or 0 when the text at this point is no tag.
    private int TryReadTag(ReadOnlySpan<char> at, ref RichTextStyle style, ref int bold, ref int italic, int baseSize, Color32 baseColour)
    {
        // No '>' gives -1 and "<>" gives 1; from 2 up the body has at least one character, so
        // body[0] exists.
        var end = at.IndexOf('>');
        if (end < 2)
            return 0;
        var body = at[1..end];
        var closing = body[0] == '/';
        if (closing)
            body = body[1..];
        var equals = body.IndexOf('=');
        var name = equals < 0 ? body : body[..equals];
        var value = equals < 0 ? [] : body[(equals + 1)..];
        if (closing && equals >= 0)
            return 0;
        switch (name)
        {
            case "b" when equals < 0:
                // Stopping at 0 keeps a stray closing tag from cancelling a later opening one.
                bold = closing ? Math.Max(0, bold - 1) : bold + 1;
                return end + 1;
            case "i" when equals < 0:
                italic = closing ? Math.Max(0, italic - 1) : italic + 1;
                return end + 1;
            case "color" when closing:
                if (_colours.Count > 0) _colours.RemoveAt(_colours.Count - 1);
                // In "<color=red>a<color=blue>b</color>c", c returns to red.
                style.Color = _colours.Count > 0 ? _colours[^1] : baseColour;
                return end + 1;
            case "color" when TryColour(value, out var colour):
                _colours.Add(colour);
                style.Color = colour;
                return end + 1;
            case "size" when closing:
                if (_sizes.Count > 0) _sizes.RemoveAt(_sizes.Count - 1);
                style.Size = _sizes.Count > 0 ? _sizes[^1] : baseSize;
                return end + 1;
            // NumberStyles.None takes digits only, so a sign, a space or an overflowing number
            // leaves the tag as text.
            case "size" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                             && size is > 0 and <= Text.MaxFontSize:
                _sizes.Add(size);
                style.Size = size;
                return end + 1;
            default:
                return 0;
        }
    }

    private static bool TryColour(ReadOnlySpan<char> value, out Color32 colour)
    {
        colour = default;
        if (value.Length > 0 && value[0] == '#')
        {
            if (value.Length is not (7 or 9) || !uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits gain an opaque alpha: #FF8000 becomes 0xFF8000FF, giving 255, 128, 0,
            // 255.
            if (value.Length == 7) v = (v << 8) | 0xFF;
            colour = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        (bool Known, Color32 Value) named = value switch
        {
            "white" => (true, new Color32(255, 255, 255, 255)),
            "black" => (true, new Color32(0, 0, 0, 255)),
            "red" => (true, new Color32(255, 0, 0, 255)),
            "green" => (true, new Color32(0, 128, 0, 255)),
            "blue" => (true, new Color32(0, 0, 255, 255)),
            "yellow" => (true, new Color32(255, 255, 0, 255)),
            "grey" or "gray" => (true, new Color32(128, 128, 128, 255)),
            "orange" => (true, new Color32(255, 165, 0, 255)),
            _ => (false, default),
        };
        colour = named.Value;
        return named.Known;
    }
}
