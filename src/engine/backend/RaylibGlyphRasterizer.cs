// PLATFORM: any; CPU only (the font rasteriser inside raylib), so it serves the window and the headless backend.
// LIMITATIONS: .ttf and .otf files with TrueType outlines only (no .ttc collections, no CFF); a file
//   whose tables or outlines do not fit is refused before the native reader sees it (that reader
//   trusts offsets and follows compound glyphs by recursion); a character missing from the font comes out
//   as the font's missing-glyph shape; no hinting, no kerning.
// CONFIGURATION: none.
// DEPENDENCIES: Raylib-cs (LoadFontData, UnloadFontData).
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>Rasterises one character at a time through raylib's CPU font loader; thread-safe.</summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public static readonly RaylibGlyphRasterizer Instance = new();

    public bool TryRasterize(FontFace face, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error) =>
        TryRasterize(face.FileData, pixelSize, codepoint, out glyph, out error);

    public static unsafe bool TryRasterize(byte[] fontFile, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error)
    {
        glyph = default;
        if (pixelSize <= 0)
        {
            error = $"a pixel size must be positive, got {pixelSize}";
            return false;
        }
        if (fontFile.Length == 0)
        {
            error = "the font file is empty";
            return false;
        }
        if (!FontTables.TryValidate(fontFile, out error))
            return false;
        var codepoints = stackalloc int[1] { codepoint };
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, pixelSize, codepoints, 1, FontType.Default);
        if (glyphs is null)
        {
            error = "not a TrueType or OpenType font";
            return false;
        }
        try
        {
            var info = glyphs[0];
            var image = info.Image;
            error = "";
            // A space comes back as a blank image; it only advances the pen.
            if (codepoint == ' ' || image.Data is null || image.Width == 0 || image.Height == 0)
            {
                glyph = new DecodedGlyph(codepoint, 0, 0, info.OffsetX, info.OffsetY, info.AdvanceX, []);
                return true;
            }
            var alpha = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
            glyph = new DecodedGlyph(codepoint, image.Width, image.Height, info.OffsetX, info.OffsetY, info.AdvanceX, alpha);
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
