/*
 * Feeds RaylibGlyphRasterizer damaged and intact font bytes. Damaged ones must come back as false
 * with a reason and an empty glyph, and intact Latin and Chinese fonts must still give glyphs with
 * a width.
 */
namespace Corvane.Engine.Tests;

public sealed class RaylibGlyphRasterizerTests
{
    public static TheoryData<string, int> DamagedFonts => new()
    {
        // Every case but the signature ones made the native reader read past the data and end the process.
        { "garbage", 5000 },
        { "cut", 100 },
        { "cut", 5000 },
        { "cut", 50000 },
        { "collection", 0 },
    };

    [Theory, MemberData(nameof(DamagedFonts))]
    public void TryRasterize_DamagedFontFile_IsRefusedWithAReasonInsteadOfCrashing(string damage, int length)
    {
        var intact = TestFonts.Latin.Value.FileData;
        var file = damage switch
        {
            "garbage" => Enumerable.Range(0, length).Select(i => (byte)(i * 7919 % 251)).ToArray(),
            "cut" => intact[..length],
            _ => [.. "ttcf"u8, .. intact.AsSpan(4, 200)],
        };

        Assert.False(RaylibGlyphRasterizer.TryRasterize(file, 24, 'A', out var glyph, out var error));
        Assert.NotEmpty(error);
        Assert.Equal(0, glyph.Width);
    }

    [Fact]
    public void TryRasterize_IntactFonts_StillDraw()
    {
        // The error doubles as the assertion message, so a failure shows the rasterizer's reason.
        Assert.True(RaylibGlyphRasterizer.TryRasterize(TestFonts.Latin.Value.FileData, 24, 'A', out var latin, out var error), error);
        Assert.True(RaylibGlyphRasterizer.TryRasterize(TestFonts.Chinese.Value.FileData, 24, 0x4E2D, out var chinese, out error), error);
        Assert.True(latin.Width > 0 && chinese.Width > 0);
    }
}
