namespace Corvane.Engine.Tests;

/// <summary>Every character is a fully covered square of a fixed size; counts its calls.</summary>
internal sealed class SolidGlyphRasterizer(int side) : IGlyphRasterizer
{
    public int Calls { get; private set; }

    public bool TryRasterize(FontFace face, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error)
    {
        Calls++;
        error = "";
        if (codepoint == ' ')
        {
            glyph = new DecodedGlyph(codepoint, 0, 0, 0, 0, side / 2, []);
            return true;
        }
        var coverage = new byte[side * side];
        Array.Fill(coverage, (byte)255);
        glyph = new DecodedGlyph(codepoint, side, side, 0, 0, side, coverage);
        return true;
    }
}
