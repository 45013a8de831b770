using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Measures text and turns it into glyph quads. Lines break at '\n' only; each line is
/// <c>pixelSize</c> pixels high. Allocation-free once the characters are in the atlas.
/// </summary>
public static class TextLayout
{
    /// <summary>Width of the widest line, in pixels.</summary>
    public static float MeasureWidth(GlyphAtlas atlas, FontFace face, int pixelSize, ReadOnlySpan<char> text)
    {
        var widest = 0f;
        foreach (var line in text.EnumerateLines())
            widest = Math.Max(widest, LineWidth(atlas, face, pixelSize, line));
        return widest;
    }

    /// <summary>Height of the text, in pixels.</summary>
    public static float MeasureHeight(int pixelSize, ReadOnlySpan<char> text) => LineCount(text) * pixelSize;

    /// <summary>Appends one quad per visible character, placed in the box (screen pixels, y down).</summary>
    public static void Emit(DrawList list, GlyphAtlas atlas, FontFace face, int pixelSize, ReadOnlySpan<char> text,
        float boxX, float boxY, float boxWidth, float boxHeight, TextAlignment alignment, Color32 colour)
    {
        var column = (int)alignment % 3;
        var band = (int)alignment / 3;
        var height = MeasureHeight(pixelSize, text);
        var y = band switch
        {
            0 => boxY,
            1 => boxY + (boxHeight - height) / 2f,
            _ => boxY + boxHeight - height,
        };
        foreach (var line in text.EnumerateLines())
        {
            var width = column == 0 ? 0f : LineWidth(atlas, face, pixelSize, line);
            var pen = column switch
            {
                0 => boxX,
                1 => boxX + (boxWidth - width) / 2f,
                _ => boxX + boxWidth - width,
            };
            foreach (var rune in line.EnumerateRunes())
            {
                var glyph = atlas.GetGlyph(face, pixelSize, rune.Value);
                if (glyph.Width > 0)
                {
                    // Whole pixels keep glyphs crisp under nearest sampling.
                    var left = MathF.Round(pen) + glyph.OffsetX;
                    var top = MathF.Round(y) + glyph.OffsetY;
                    var quad = new SpriteQuad
                    {
                        TopLeft = new Vector2(left, top),
                        TopRight = new Vector2(left + glyph.Width, top),
                        BottomRight = new Vector2(left + glyph.Width, top + glyph.Height),
                        BottomLeft = new Vector2(left, top + glyph.Height),
                        Tint = colour,
                    };
                    atlas.MapTexture(glyph, ref quad);
                    list.Add(quad);
                }
                pen += glyph.Advance;
            }
            y += pixelSize;
        }
    }

    private static float LineWidth(GlyphAtlas atlas, FontFace face, int pixelSize, ReadOnlySpan<char> line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
            width += atlas.GetGlyph(face, pixelSize, rune.Value).Advance;
        return width;
    }

    private static int LineCount(ReadOnlySpan<char> text)
    {
        var lines = 0;
        foreach (var _ in text.EnumerateLines())
            lines++;
        return lines;
    }
}
