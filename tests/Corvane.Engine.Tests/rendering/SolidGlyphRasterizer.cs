namespace Corvane.Engine.Tests;

/// <summary>Every character is a fully covered square of a fixed size; counts its calls.</summary>
internal sealed class SolidGlyphRasterizer(int side) : IGlyphRasterizer
{
    public int Calls { get; private set; }

    public GlyphBitmap Rasterize(FontFace face, int pixelSize, int codepoint)
    {
        Calls++;
        if (codepoint == ' ')
            return new GlyphBitmap(0, 0, 0, 0, side / 2f, []);
        var coverage = new byte[side * side];
        Array.Fill(coverage, (byte)255);
        return new GlyphBitmap(side, side, 0, 0, side, coverage);
    }
}
