namespace Corvane.Engine;

/// <summary>Turns a character of a font into a coverage mask at a pixel size (line height).</summary>
public interface IGlyphRasterizer
{
    bool TryRasterize(FontFace face, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error);
}
