namespace Corvane.Engine;

/// <summary>
/// Shows a text in its UI rectangle with a font at a pixel size; lines break at '\n'. Characters the
/// font has never drawn are rasterised on first use, so any script shows, Chinese included.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The largest line height; a glyph must fit a glyph atlas page.</summary>
    public const int MaxFontSize = 1024;

    private int _fontSize = 14;
    private string _content = "";

    public Font? Font { get; set; }

    /// <summary>The text shown; null (what a scene file's null sets) is taken as empty.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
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
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    internal override void Emit(SceneRenderer renderer, in ScreenBox box) => renderer.AddText(this, box);
}
