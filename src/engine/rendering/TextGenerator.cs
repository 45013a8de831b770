using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Lays out a text in a box and emits its quads into <see cref="Vertices"/>.
/// </summary>
/// <remarks>
/// Vertex layout: every character of the text that is not rich-text markup gets one quad of four
/// vertices, top-left, top-right, bottom-right, bottom-left, in text order; spaces, line breaks,
/// characters the font lacks and the second half of a surrogate pair get a quad of zero width at the
/// pen position, as high as the character's size. After the last quad comes one more, of zero size
/// at the end of the text, which is never drawn. Characters inside a tag such as &lt;b&gt; emit no
/// quad, so with rich text the quad of character k is <see cref="QuadOfCharacter"/>(k), not k;
/// without tags the two are the same. Lines that vertical truncation drops emit nothing.
/// A character the font has no glyph for comes from the first of <see cref="TextSettings.Fallbacks"/>
/// that has it, at that face's scale of the size and moved onto the font's baseline; its advance (and so
/// wrapping and the extent) is that face's, while line heights stay the character's size.
/// Positions are in the rectangle's own space: canvas pixels, origin at the pivot, y up. Line starts
/// fall on whole pixels of that space. The generator keeps its buffers: laying out a text of the same
/// length again allocates nothing.
/// </remarks>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.2f;

    private readonly GlyphAtlas _atlas;
    private readonly RichTextParser _parser = new();
    private readonly VertexSink _vertices = new();
    private RichTextStyle[] _styles = new RichTextStyle[64];
    private Glyph[] _glyphs = new Glyph[64];
    private float[] _advances = new float[64];
    private int[] _quadOf = new int[64];
    private readonly List<Line> _lines = [];

    public TextGenerator(GlyphAtlas atlas) => _atlas = atlas;

    /// <summary>The quads of the last layout, the trailing one included.</summary>
    public ReadOnlySpan<UiVertex> Vertices => _vertices.Vertices;

    public int VertexCount => _vertices.VertexCount;

    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line and height of all lines of the last layout, in pixels.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>The quad index of character <paramref name="index"/>, or -1 for markup and dropped lines.</summary>
    public int QuadOfCharacter(int index) => (uint)index < (uint)_length ? _quadOf[index] : -1;

    private int _length;

    public void Populate(ReadOnlySpan<char> text, in TextSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.FontSize);
        _length = text.Length;
        Reserve(text.Length);
        _vertices.Clear();
        _lines.Clear();
        var styles = _styles.AsSpan(0, text.Length);
        _parser.Parse(text, settings.RichText, settings.FontSize, settings.Color, styles);
        Measure(text, settings);
        BreakLines(text, settings);
        Emit(text, settings);
    }

    private void Measure(ReadOnlySpan<char> text, in TextSettings settings)
    {
        var fallbacks = settings.Fallbacks.Span;
        for (var i = 0; i < text.Length; i++)
        {
            var style = _styles[i];
            _glyphs[i] = default;
            _advances[i] = 0;
            if (style.InTag || text[i] == '\n' || char.IsLowSurrogate(text[i]))
                continue;
            var codepoint = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[i + 1])
                : text[i];
            var glyph = fallbacks.IsEmpty
                ? _atlas.GetGlyph(settings.Face, style.Size, codepoint)
                : FallbackGlyph(settings.Face, fallbacks, style.Size, codepoint);
            _glyphs[i] = glyph;
            _advances[i] = glyph.Advance + (style.Bold ? 1 : 0);
        }
    }

    // The first face that has the character draws it, moved so it sits on the primary face's baseline;
    // a character no face has is drawn by the primary one (its missing-glyph box).
    private Glyph FallbackGlyph(FontFace primary, ReadOnlySpan<FallbackFace> fallbacks, int size, int codepoint)
    {
        if (primary.HasCharacter(codepoint))
            return _atlas.GetGlyph(primary, size, codepoint);
        foreach (var (face, scale) in fallbacks)
        {
            if (face.HasCharacter(codepoint))
            {
                var scaled = Math.Clamp((int)MathF.Round(size * scale), 1, Text.MaxFontSize);
                var glyph = _atlas.GetGlyph(face, scaled, codepoint);
                return glyph with { OffsetY = glyph.OffsetY + primary.BaselineAt(size) - face.BaselineAt(scaled) };
            }
        }
        return _atlas.GetGlyph(primary, size, codepoint);
    }

    private void BreakLines(ReadOnlySpan<char> text, in TextSettings settings)
    {
        var wrap = settings.HorizontalOverflow == HorizontalOverflow.Wrap;
        var start = 0;
        var width = 0f;
        var breakAt = -1; // a line may start at this index
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                AddLine(text, start, i + 1);
                start = i + 1;
                width = 0;
                breakAt = -1;
                continue;
            }
            if (_styles[i].InTag)
                continue;
            var cjk = IsCjk(c);
            if (cjk && i > start)
                breakAt = i;
            if (wrap && c != ' ' && width > 0 && width + _advances[i] > settings.BoxSize.X)
            {
                var next = breakAt > start ? breakAt : i;
                AddLine(text, start, next);
                start = next;
                breakAt = -1;
                width = 0;
                for (var k = start; k < i; k++)
                    width += _advances[k];
            }
            width += _advances[i];
            if (c == ' ' || cjk)
                breakAt = i + 1;
        }
        AddLine(text, start, text.Length);
    }

    private void AddLine(ReadOnlySpan<char> text, int start, int end)
    {
        var height = 0;
        var width = 0f;
        var visibleEnd = end;
        while (visibleEnd > start && (text[visibleEnd - 1] is ' ' or '\n' || _styles[visibleEnd - 1].InTag))
            visibleEnd--;
        for (var i = start; i < end; i++)
        {
            if (_styles[i].InTag)
                continue;
            height = Math.Max(height, _styles[i].Size);
            if (i < visibleEnd)
                width += _advances[i];
        }
        if (height == 0)
            height = start < _length ? _styles[start].Size : _lines.Count > 0 ? _lines[^1].Size : 0;
        _lines.Add(new Line(start, end, width, height));
    }

    private void Emit(ReadOnlySpan<char> text, in TextSettings settings)
    {
        for (var i = 0; i < text.Length; i++)
            _quadOf[i] = -1;
        if (_lines.Count > 0 && _lines[0].Size == 0)
            _lines[0] = _lines[0] with { Size = settings.FontSize };
        var lineCount = _lines.Count;
        var total = 0f;
        var widest = 0f;
        for (var l = 0; l < _lines.Count; l++)
        {
            var advance = LineAdvance(l, settings);
            if (settings.VerticalOverflow == VerticalOverflow.Truncate && total + _lines[l].Size > settings.BoxSize.Y + 0.001f)
            {
                lineCount = l;
                break;
            }
            total += advance;
            widest = Math.Max(widest, _lines[l].Width);
        }
        var height = lineCount == 0 ? 0 : total - LineAdvance(lineCount - 1, settings) + _lines[lineCount - 1].Size;
        Extent = new Vector2(widest, height);

        var left = -settings.Pivot.X * settings.BoxSize.X;
        var top = (1 - settings.Pivot.Y) * settings.BoxSize.Y;
        var column = (int)settings.Alignment % 3;
        var band = (int)settings.Alignment / 3;
        var y = MathF.Round(band switch
        {
            0 => top,
            1 => top - (settings.BoxSize.Y - height) / 2f,
            _ => top - settings.BoxSize.Y + height,
        });
        var pen = left;
        var quads = 0;
        for (var l = 0; l < lineCount; l++)
        {
            var line = _lines[l];
            pen = MathF.Round(column switch
            {
                0 => left,
                1 => left + (settings.BoxSize.X - line.Width) / 2f,
                _ => left + settings.BoxSize.X - line.Width,
            });
            for (var i = line.Start; i < line.End; i++)
            {
                var style = _styles[i];
                if (style.InTag)
                    continue;
                var charTop = y - (line.Size - style.Size);
                EmitCharacter(i, pen, charTop, style);
                _quadOf[i] = quads++;
                pen += _advances[i];
            }
            if (l + 1 < lineCount)
                y -= LineAdvance(l, settings);
        }
        var endTop = lineCount > 0 ? y : MathF.Round(top);
        var corner = new UiVertex { Position = new Vector3(pen, endTop, 0), Color = settings.Color };
        _vertices.AddQuad(corner, corner, corner, corner);
    }

    private void EmitCharacter(int index, float pen, float top, in RichTextStyle style)
    {
        var glyph = _glyphs[index];
        if (glyph.Width == 0)
        {
            var upper = new UiVertex { Position = new Vector3(pen, top, 0), Color = style.Color };
            var lower = upper with { Position = new Vector3(pen, top - style.Size, 0) };
            _vertices.AddQuad(upper, upper, lower, lower);
            return;
        }
        var x0 = pen + glyph.OffsetX;
        var x1 = x0 + glyph.Width + (style.Bold ? 1 : 0);
        var y0 = top - glyph.OffsetY;
        var y1 = y0 - glyph.Height;
        var slant = style.Italic ? glyph.Height * ItalicSlant : 0;
        var page = glyph.Page;
        _vertices.AddQuad(
            new UiVertex { Position = new Vector3(x0 + slant, y0, 0), Color = style.Color, Uv0 = new Vector2(glyph.X, glyph.Y), GlyphPage = page },
            new UiVertex { Position = new Vector3(x1 + slant, y0, 0), Color = style.Color, Uv0 = new Vector2(glyph.X + glyph.Width, glyph.Y), GlyphPage = page },
            new UiVertex { Position = new Vector3(x1, y1, 0), Color = style.Color, Uv0 = new Vector2(glyph.X + glyph.Width, glyph.Y + glyph.Height), GlyphPage = page },
            new UiVertex { Position = new Vector3(x0, y1, 0), Color = style.Color, Uv0 = new Vector2(glyph.X, glyph.Y + glyph.Height), GlyphPage = page });
    }

    private float LineAdvance(int line, in TextSettings settings) => MathF.Round(_lines[line].Size * settings.LineSpacing);

    // Chinese, Japanese and Korean text has no spaces: a line may break between any two of its characters.
    private static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private void Reserve(int length)
    {
        if (_styles.Length >= length)
            return;
        var size = Math.Max(length, _styles.Length * 2);
        _styles = new RichTextStyle[size];
        _glyphs = new Glyph[size];
        _advances = new float[size];
        _quadOf = new int[size];
    }

    private readonly record struct Line(int Start, int End, float Width, int Size);
}
