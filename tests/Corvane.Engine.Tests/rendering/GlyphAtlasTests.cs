using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class GlyphAtlasTests
{
    private static readonly FontFace Face = new("test", [1]);

    [Fact]
    public void GetGlyph_SameCharacterTwice_RasterisesOnce()
    {
        var rasterizer = new SolidGlyphRasterizer(10);
        var atlas = new GlyphAtlas(new SoftwareRenderDevice(8, 8), rasterizer);

        var first = atlas.GetGlyph(Face, 16, 'A');
        var second = atlas.GetGlyph(Face, 16, 'A');
        atlas.GetGlyph(Face, 20, 'A'); // another size is another glyph

        Assert.Equal(first, second);
        Assert.Equal(2, rasterizer.Calls);
    }

    [Fact]
    public void GetGlyph_BitmapLargerThanAPage_StaysBlankInsteadOfThrowing()
    {
        // A damaged font can report a glyph far larger than its pixel size.
        var atlas = new GlyphAtlas(new SoftwareRenderDevice(8, 8), new SolidGlyphRasterizer(GlyphAtlas.MaxPageSize + 1));

        var glyph = atlas.GetGlyph(Face, 16, 'A');

        Assert.Equal(0, glyph.Width);
        Assert.Equal(0, atlas.PageCount);
    }

    [Fact]
    public void GetGlyph_PageFull_GrowsAndKeepsEarlierGlyphsDrawable()
    {
        const int side = 40;
        var device = new SoftwareRenderDevice(side, side);
        var atlas = new GlyphAtlas(device, new SolidGlyphRasterizer(side));
        var first = atlas.GetGlyph(Face, 16, 0x4E00);

        // 256 / 41 = 6 glyphs a row and 6 rows fit the first page; the 37th must grow it.
        for (var codepoint = 0x4E01; codepoint < 0x4E01 + 40; codepoint++)
            atlas.GetGlyph(Face, 16, codepoint);

        Assert.Equal(1, atlas.PageCount);
        Assert.Equal(GlyphAtlas.InitialPageSize * 2, atlas.PageSizeOf(0));
        atlas.EndFrame();
        Assert.Equal(1, device.TextureCount); // the outgrown texture is gone

        // The first glyph, drawn from the grown page, still covers its square in white.
        var quad = new SpriteQuad
        {
            TopLeft = Vector2.Zero, TopRight = new(side, 0), BottomRight = new(side, side), BottomLeft = new(0, side),
            Tint = Color32.White,
        };
        atlas.MapTexture(first, ref quad);
        device.Clear(Color32.Black);
        device.DrawQuads(quad.Texture, [quad]);
        var screen = new byte[side * side * 4];
        device.ReadScreen(screen);
        Assert.All(screen, channel => Assert.Equal(255, channel));
    }

    [Fact]
    public void EndFrame_BeforeGrowth_KeepsTheTexture()
    {
        var device = new SoftwareRenderDevice(8, 8);
        var atlas = new GlyphAtlas(device, new SolidGlyphRasterizer(10));
        atlas.GetGlyph(Face, 16, 'A');

        atlas.EndFrame();

        Assert.Equal(1, device.TextureCount);
    }
}
