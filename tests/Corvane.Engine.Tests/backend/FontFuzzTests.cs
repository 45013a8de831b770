using System.Buffers.Binary;

namespace Corvane.Engine.Tests;

/// <summary>
/// Damaged fonts fail with a reason and never take the process down: mutations aimed at what the
/// rasteriser reads for the characters drawn (their outlines, their locations, the character map
/// and the metrics), each followed by drawing those characters. A crash ends the test run.
/// CORVANE_FONT_FUZZ_RUNS sets the number of mutated fonts (default 1500); the longer run after a
/// change to the font checks is 100000 (docs/rendering.md).
/// </summary>
public sealed class FontFuzzTests
{
    private static readonly int[] Drawn = ['A', 'g', 0xE9, 0x2211]; // é and ∑ are compound or large outlines

    [Fact]
    public void TryRasterize_MutatedFonts_DrawOrRefuseWithAReason()
    {
        var intact = TestFonts.Latin.Value.FileData;
        var font = new FontLayout(intact);
        var targets = Drawn.Select(c => font.GlyphBytes(font.GlyphOf(c))).Append(font.Table("cmap")).Append(font.Table("hhea"))
            .Append(font.Table("maxp")).Append(font.Table("head")).Append(font.LocaEntries(Drawn.Select(font.GlyphOf))).ToArray();
        var runs = int.TryParse(Environment.GetEnvironmentVariable("CORVANE_FONT_FUZZ_RUNS"), out var n) ? n : 1500;
        var random = new Random(20261224);

        for (var run = 0; run < runs; run++)
        {
            var file = (byte[])intact.Clone();
            for (var changes = random.Next(1, 4); changes > 0; changes--)
            {
                var (offset, length) = targets[random.Next(targets.Length)];
                file[offset + random.Next(length)] = random.Next(4) switch
                {
                    0 => 0xFF,
                    1 => 0x00,
                    _ => (byte)random.Next(256),
                };
            }
            foreach (var codepoint in Drawn)
            {
                if (!RaylibGlyphRasterizer.TryRasterize(file, 24, codepoint, out _, out var error))
                    Assert.False(string.IsNullOrEmpty(error), $"run {run}: refused without a reason");
            }
        }
    }

    public static TheoryData<string, string> Crafted => new()
    {
        // the rasteriser follows compound references by recursion: this one includes itself
        { "self-including compound", "the outline of glyph" },
        // no glyf table: the rasteriser's CFF reader is not checked
        { "CFF outlines", "fonts with CFF outlines are not supported" },
    };

    [Theory, MemberData(nameof(Crafted))]
    public void TryRasterize_CraftedFont_IsRefusedWithItsReason(string damage, string reason)
    {
        var file = (byte[])TestFonts.Latin.Value.FileData.Clone();
        var font = new FontLayout(file);
        if (damage == "CFF outlines")
        {
            font.Rename("glyf", "CFF ");
        }
        else
        {
            var glyph = font.GlyphOf(0xE9);
            var (offset, _) = font.GlyphBytes(glyph);
            BinaryPrimitives.WriteInt16BigEndian(file.AsSpan(offset), -1);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(offset + 10), 0x0002); // one component, no more
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(offset + 12), (ushort)glyph);
        }

        Assert.False(RaylibGlyphRasterizer.TryRasterize(file, 24, 0xE9, out _, out var error));
        Assert.Contains(reason, error);
    }
}
