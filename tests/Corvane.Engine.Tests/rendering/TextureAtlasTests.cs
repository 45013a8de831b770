/*
 * Checks how the atlas packs images into shared textures, gives large ones their own, frees pages
 * and updates pixels in place. Add returns a slot, which names a texture and the part of it that
 * holds the image; Update and Remove take that slot back. The software device shows the result
 * through its texture count and its screen. Solid and Pixel are also open to other tests in the
 * assembly.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class TextureAtlasTests
{
    [Fact]
    public void Add_SmallImages_ShareOnePage()
    {
        var device = new SoftwareRenderDevice(8, 8);
        var atlas = new TextureAtlas(device);

        var a = atlas.Add(32, 32, Solid(32, 32, 255, 0, 0));
        var b = atlas.Add(64, 16, Solid(64, 16, 0, 255, 0));

        Assert.Equal(a.Texture, b.Texture);
        Assert.Equal(1, device.TextureCount);
        // Two rectangles are apart when one ends before the other begins on either axis; sharing
        // an edge is allowed.
        Assert.True(a.U1 <= b.U0 || a.V1 <= b.V0 || b.U1 <= a.U0 || b.V1 <= a.V0, "the two places overlap");
    }

    [Fact]
    public void Add_LargeImage_GetsItsOwnTexture()
    {
        var atlas = new TextureAtlas(new SoftwareRenderDevice(8, 8));

        var small = atlas.Add(4, 4, Solid(4, 4, 1, 2, 3));
        // One side over the limit is enough: the image is only 2 pixels high.
        var large = atlas.Add(TextureAtlas.MaxPackedSize + 1, 2, Solid(TextureAtlas.MaxPackedSize + 1, 2, 1, 2, 3));

        Assert.NotEqual(small.Texture, large.Texture);
        // The image fills its texture, so its coordinates run over the full 0 to 1 range.
        Assert.Equal((0f, 0f, 1f, 1f), (large.U0, large.V0, large.U1, large.V1));
    }

    [Fact]
    public void Remove_LastImageOfPage_DestroysThePage()
    {
        var device = new SoftwareRenderDevice(8, 8);
        var atlas = new TextureAtlas(device);
        var a = atlas.Add(4, 4, Solid(4, 4, 1, 2, 3));
        var b = atlas.Add(4, 4, Solid(4, 4, 1, 2, 3));

        atlas.Remove(a);
        // The page must outlive the first removal, because b still lies on it.
        Assert.Equal(1, device.TextureCount);
        atlas.Remove(b);
        Assert.Equal(0, device.TextureCount);
        Assert.Equal(0, atlas.PageCount);
    }

    [Fact]
    public void DrawFromSlot_ShowsExactlyTheImage_AfterUpdate()
    {
        // A 2x2 image with four colours, drawn 8x8: each quarter of the screen is one colour.
        var device = new SoftwareRenderDevice(8, 8);
        var atlas = new TextureAtlas(device);
        atlas.Add(3, 3, Solid(3, 3, 9, 9, 9)); // a neighbour whose colour must not bleed in
        // The slot starts black, so the colours checked below can only come from Update.
        var slot = atlas.Add(2, 2, Solid(2, 2, 0, 0, 0));
        byte[] quarters = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        atlas.Update(slot, quarters);

        device.Clear(Color32.Black);
        // Two image pixels stretched over 8 screen pixels give blocks of 4, so the four screen
        // corners each fall in a different quarter.
        device.DrawQuads(slot.Texture, [Quad(slot, 8)]);
        var screen = new byte[8 * 8 * 4];
        device.ReadScreen(screen);

        Assert.Equal((255, 0, 0), Pixel(screen, 8, 0, 0));
        Assert.Equal((0, 255, 0), Pixel(screen, 8, 7, 0));
        Assert.Equal((0, 0, 255), Pixel(screen, 8, 0, 7));
        Assert.Equal((255, 255, 255), Pixel(screen, 8, 7, 7));
    }

    /// <summary>
    /// Builds opaque RGBA pixels, row by row, 4 bytes each.
    /// </summary>
    internal static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return pixels;
    }

    /// <summary>
    /// Leaves out alpha; width must be that of the screen the bytes were read from, or the rows are
    /// misplaced.
    /// </summary>
    internal static (int, int, int) Pixel(byte[] screen, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (screen[i], screen[i + 1], screen[i + 2]);
    }

    /// <summary>
    /// A square from the screen's top left corner. U0 and V0 belong to that corner, so the image is
    /// drawn upright, and the white tint leaves its colours unchanged.
    /// </summary>
    private static SpriteQuad Quad(AtlasSlot slot, float side) => new()
    {
        Texture = slot.Texture,
        TopLeft = Vector2.Zero, TopRight = new(side, 0), BottomRight = new(side, side), BottomLeft = new(0, side),
        U0 = slot.U0, V0 = slot.V0, U1 = slot.U1, V1 = slot.V1,
        Tint = Color32.White,
    };
}
