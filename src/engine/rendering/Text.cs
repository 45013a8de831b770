using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Shows a text in its UI rectangle with a font at a pixel size. Lines break at '\n', and with
/// <see cref="HorizontalOverflow.Wrap"/> also at the right edge. With <see cref="RichText"/> on,
/// &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt; and &lt;size=...&gt; tags style the text and are not shown.
/// Characters the font has never drawn are rasterised on first use, so any script shows, Chinese included;
/// a character the font has no glyph for is drawn from its <see cref="Engine.Font.Fallback"/> chain.
/// </summary>
/// <remarks>
/// The quads are built by the <see cref="TextGenerator"/> when the text, a setting, the colour, the
/// rectangle's size or pivot, or the pixel-snapping offset changed, and kept otherwise; a subclass
/// can replace what is drawn by overriding <see cref="PopulateMesh"/>.
/// </remarks>
public class Text : Graphic
{
    /// <summary>The largest line height; a glyph must fit a glyph atlas page.</summary>
    public const int MaxFontSize = 1024;

    /// <summary>The material texture that quads with a second texture channel are drawn from.</summary>
    public const string SecondTextureName = "SecondTexture";

    private readonly VertexSink _mesh = new();
    private Vector2 _endOfText;
    private Vector2 _extent;
    private int _fontSize = 14;
    private string _content = "";
    private Font? _font;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private float _lineSpacing = 1;
    private HorizontalOverflow _horizontal = HorizontalOverflow.Overflow;
    private VerticalOverflow _vertical = VerticalOverflow.Overflow;
    private bool _richText = true;
    private (int Version, Vector2 Size, Vector2 Pivot, Vector2 Snap, FontFace? Face, FallbackFace[]? Fallbacks) _built = (-1, default, default, default, null, null);

    public Font? Font { get => _font; set { _font = value; MarkChanged(); } }

    /// <summary>The text shown; null (what a scene file's null sets) is taken as empty.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _content) || value == _content)
                return;
            _content = value;
            MarkChanged();
        }
    }

    /// <summary>Line height in pixels, 1 to <see cref="MaxFontSize"/>. The default is 14.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxFontSize);
            _fontSize = value;
            MarkChanged();
        }
    }

    public TextAlignment Alignment { get => _alignment; set { _alignment = value; MarkChanged(); } }

    /// <summary>Lines are this many line heights apart. The default is 1.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _lineSpacing = value;
            MarkChanged();
        }
    }

    /// <summary>The default, <see cref="HorizontalOverflow.Overflow"/>, breaks lines at '\n' only.</summary>
    public HorizontalOverflow HorizontalOverflow { get => _horizontal; set { _horizontal = value; MarkChanged(); } }

    /// <summary>The default, <see cref="VerticalOverflow.Overflow"/>, draws every line.</summary>
    public VerticalOverflow VerticalOverflow { get => _vertical; set { _vertical = value; MarkChanged(); } }

    /// <summary>Whether tags style the text. The default is true.</summary>
    public bool RichText { get => _richText; set { _richText = value; MarkChanged(); } }

    /// <summary>Canvas pixels per unit of the quads' positions; a screen canvas has one.</summary>
    public float PixelsPerUnit => 1;

    /// <summary>
    /// Width of the widest line of the content as laid out now in the rectangle (with wrap, at most its width),
    /// in canvas pixels; 0 without a font.
    /// </summary>
    public float PreferredWidth => LaidOutExtent().X;

    /// <summary>Height of the lines the content is laid out in now, in canvas pixels; 0 without a font.</summary>
    public float PreferredHeight => LaidOutExtent().Y;

    /// <summary>How many times the quads were built; they are kept while nothing changes.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The quads drawn at the last build (the trailing quad of the generator not among them).</summary>
    public VertexSink Mesh => _mesh;

    /// <summary>
    /// How far the text's reference point (the point of the rectangle its alignment anchors to) is
    /// from the nearest whole screen pixel: the snapped point minus the point, in the rectangle's space.
    /// </summary>
    public Vector2 GetPixelSnapOffset()
    {
        if (SceneObject.UiRect is not { } rect)
            return Vector2.Zero;
        var reference = ReferencePoint(rect.Rect, _alignment);
        var m = rect.LocalToWorldMatrix;
        var world = Vector3.Transform(new Vector3(reference, 0), m);
        var snapped = new Vector3(MathF.Round(world.X), MathF.Round(world.Y), world.Z);
        Vector2 offset;
        if (m.M11 == 1 && m.M22 == 1 && m.M12 == 0 && m.M21 == 0)
        {
            offset = new Vector2(snapped.X - world.X, snapped.Y - world.Y); // neither turned nor scaled: the usual case
        }
        else
        {
            var back = rect.InverseTransformPoint(snapped);
            offset = new Vector2(back.X, back.Y) - reference;
        }
        // Float noise of the round trip is not an offset.
        return new Vector2(MathF.Abs(offset.X) < 1e-3f ? 0 : offset.X, MathF.Abs(offset.Y) < 1e-3f ? 0 : offset.Y);
    }

    /// <summary>The point of <paramref name="rect"/> that <paramref name="alignment"/> anchors the text to.</summary>
    public static Vector2 ReferencePoint(Rect rect, TextAlignment alignment)
    {
        var column = (int)alignment % 3;
        var band = (int)alignment / 3;
        return new Vector2(rect.X + rect.Width * column / 2f, rect.YMax - rect.Height * band / 2f);
    }

    /// <summary>
    /// Fills <paramref name="toFill"/> with the quads to draw from what the generator laid out. This
    /// one copies every quad but the trailing one, moved by the pixel-snapping offset.
    /// </summary>
    protected virtual void PopulateMesh(TextGenerator generated, VertexSink toFill)
    {
        toFill.Clear();
        var offset = GetPixelSnapOffset();
        var vertices = generated.Vertices;
        Span<UiVertex> quad = stackalloc UiVertex[4];
        for (var i = 0; i + 4 < vertices.Length; i++)
        {
            quad[i % 4] = vertices[i];
            quad[i % 4].Position += new Vector3(offset, 0);
            if (i % 4 == 3)
                toFill.AddQuad(quad);
        }
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> stands at the last build, in the
    /// rectangle's space: the top of the character's line and the line's height. Past the last
    /// character it stands at the end of the text. Assumes no rich-text tags.
    /// </summary>
    public (Vector2 Top, float Height) GetCaretPlace(int index)
    {
        var quads = _mesh.QuadCount;
        if (index >= 0 && index < quads)
        {
            var v = _mesh.Vertices;
            var top = v[index * 4].Position;
            var bottom = v[index * 4 + 3].Position;
            // A glyph quad starts at its ink; the pen is where a zero-width quad would be.
            return (new Vector2(bottom.X, MathF.Max(top.Y, bottom.Y + _fontSize)), _fontSize);
        }
        return (_endOfText, _fontSize);
    }

    private Vector2 LaidOutExtent() => World.Renderer.Layout(this) ? _extent : Vector2.Zero;

    /// <summary>Builds the quads again when something they depend on changed.</summary>
    internal VertexSink EnsureMesh(TextGenerator generator, FontFace face, FallbackFace[] fallbacks)
    {
        var rect = SceneObject.UiRect;
        var size = rect?.Size ?? Vector2.Zero;
        var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        var snap = GetPixelSnapOffset();
        var stamp = (Version, size, pivot, snap, face, fallbacks);
        if (_built == stamp)
            return _mesh;
        _built = stamp;
        RebuildCount++;
        generator.Populate(_content, new TextSettings(face, _fontSize, size, pivot, _alignment, _lineSpacing,
            _horizontal, _vertical, _richText, Color32.From(Color), fallbacks));
        _extent = generator.Extent;
        var vertices = generator.Vertices;
        _endOfText = new Vector2(vertices[^1].Position.X, vertices[^1].Position.Y) + snap;
        PopulateMesh(generator, _mesh);
        return _mesh;
    }

    internal override void Emit(SceneRenderer renderer, UiRect rect, in Matrix4x4 toWorld) => renderer.AddText(this, toWorld);
}
