/*
 * Checks text placement and measuring, first with square glyphs whose positions can be worked out
 * by hand, then with real fonts by looking at pixels. Emit takes glyphs from an atlas and appends
 * one quad for each to a DrawList; nothing reaches the device until Submit. Coordinates here start
 * at the top left of the box and y runs down.
 */
namespace Corvane.Engine.Tests;

public sealed class TextLayoutTests
{
    /// <summary>
    /// The single data byte is enough because SolidGlyphRasterizer never reads the face.
    /// </summary>
    private static readonly FontFace Face = new("solid", [1]);

    // Glyphs are 10x10 squares with advance 10 and lines 16 high; the box is 100x50.
    public static TheoryData<TextAlignment, float, float> FirstGlyphCorner => new()
    {
        { TextAlignment.UpperLeft, 0, 0 },       // box origin
        { TextAlignment.MiddleCenter, 40, 17 },  // (100 - 20) / 2, (50 - 16) / 2 rounded
        { TextAlignment.LowerRight, 80, 34 },    // 100 - 20, 50 - 16
    };

    [Theory, MemberData(nameof(FirstGlyphCorner))]
    public void Emit_Alignment_PlacesTheLineInTheBox(TextAlignment alignment, float x, float y)
    {
        var atlas = new GlyphAtlas(new SoftwareRenderDevice(8, 8), new SolidGlyphRasterizer(10));
        var list = new DrawList();

        TextLayout.Emit(list, atlas, Face, 16, "AB", 0, 0, 100, 50, alignment, Color32.White);

        Assert.Equal(2, list.Count);
        Assert.Equal(new System.Numerics.Vector2(x, y), list.Quads[0].TopLeft);
        // The second glyph starts one advance, 10 pixels, after the first.
        Assert.Equal(x + 10, list.Quads[1].TopLeft.X);
    }

    [Fact]
    public void Measure_SeveralLines_WidestLineAndOneLineHeightEach()
    {
        var atlas = new GlyphAtlas(new SoftwareRenderDevice(8, 8), new SolidGlyphRasterizer(10));

        // The widest line is "BCD", 3 * 10 = 30. The height is 3 lines of 16 = 48, whatever they
        // contain.
        Assert.Equal(30, TextLayout.MeasureWidth(atlas, Face, 16, "A\nBCD\nE F"));
        Assert.Equal(48, TextLayout.MeasureHeight(16, "A\nBCD\nE F"));
        Assert.Equal(25, TextLayout.MeasureWidth(atlas, Face, 16, "E F")); // a space advances half a glyph
    }

    public static TheoryData<string, string> RealText => new()
    {
        { "Latin", "Hello" },
        { "Chinese", "中文测试" }, // characters far outside the first page's usual range
    };

    [Theory, MemberData(nameof(RealText))]
    public void Emit_SystemFont_ColoursPixelsInsideTheBoxOnly(string font, string text)
    {
        var face = font == "Latin" ? TestFonts.Latin.Value : TestFonts.Chinese.Value;
        var device = new SoftwareRenderDevice(200, 60);
        var atlas = new GlyphAtlas(device, new RaylibGlyphRasterizer());
        var list = new DrawList();
        var red = new Color32(255, 0, 0, 255);

        TextLayout.Emit(list, atlas, face, 32, text, 10, 10, 180, 40, TextAlignment.UpperLeft, red);
        device.Clear(Color32.Black);
        list.Submit(device);
        var screen = new byte[200 * 60 * 4];
        device.ReadScreen(screen);

        // This holds because neither sample has a space or a line break.
        Assert.Equal(text.Length, list.Count);
        var inside = 0;
        for (var y = 0; y < 60; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                var (r, g, b) = TextureAtlasTests.Pixel(screen, 200, x, y);
                // Black is background. Partly covered edge pixels have a weaker red and are still
                // checked.
                if (r == 0) continue;
                Assert.True(g == 0 && b == 0, $"text pixel {x},{y} is not red");
                Assert.InRange(x, 10, 190);
                Assert.InRange(y, 10, 50);
                inside++;
            }
        }
        // Keeps the test from passing when no text is drawn, since the loop would then check
        // nothing.
        Assert.True(inside > 100, $"only {inside} pixels of text were drawn");
    }
}
