// PLATFORM: any; CPU only (the font rasteriser inside raylib), so it serves the window and the headless backend.
// LIMITATIONS: .ttf and .otf files only (no .ttc collections); a character missing from the font comes out
//   as the font's missing-glyph shape; no hinting, no kerning.
// CONFIGURATION: none.
// DEPENDENCIES: Raylib-cs (LoadFontData, UnloadFontData).
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>Rasterises one character at a time through raylib's CPU font loader.</summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe GlyphBitmap Rasterize(FontFace face, int pixelSize, int codepoint)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        var codepoints = stackalloc int[1] { codepoint };
        GlyphInfo* glyphs;
        fixed (byte* data = face.FileData)
            glyphs = Raylib.LoadFontData(data, face.FileData.Length, pixelSize, codepoints, 1, FontType.Default);
        if (glyphs is null)
            throw new InvalidDataException($"font '{face.Name}' could not be read");
        try
        {
            var info = glyphs[0];
            var image = info.Image;
            // A space comes back as a blank image; it only advances the pen.
            if (codepoint == ' ' || image.Data is null)
                return new GlyphBitmap(0, 0, info.OffsetX, info.OffsetY, info.AdvanceX, []);
            var coverage = new byte[image.Width * image.Height];
            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            return new GlyphBitmap(image.Width, image.Height, info.OffsetX, info.OffsetY, info.AdvanceX, coverage);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
