namespace Corvane.Engine;

/// <summary>How one character of a text is drawn, after its rich-text tags.</summary>
internal struct RichTextStyle
{
    public int Size;
    public Color32 Color;
    public bool Bold;
    public bool Italic;
    /// <summary>The character belongs to a tag: it is markup, not text.</summary>
    public bool InTag;
}
