using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class TextGeneratorTests
{
    private static readonly FontFace Solid = new("solid", [1]);

    // Glyphs are 10x10 squares with advance 10 (a space advances 5) and no offsets.
    private static TextGenerator SolidGenerator() =>
        new(new GlyphAtlas(new SoftwareRenderDevice(8, 8), new SolidGlyphRasterizer(10)));

    private static TextSettings Box(float width, float height, TextAlignment alignment = TextAlignment.UpperLeft) =>
        new(Solid, 10, new Vector2(width, height), Vector2.Zero, alignment, Color: Color32.White);

    private static Vector3 TopLeft(TextGenerator g, int quad) => g.Vertices[quad * 4].Position;

    public static TheoryData<string, string, int> Counts => new()
    {
        { "Latin", "Hello", 5 },
        { "Latin", "a b\nc", 5 },            // the space and the line break have quads too
        { "Chinese", "你好，世界", 5 },
        { "Latin", "😀x", 3 },                // a surrogate pair is two characters, so two quads
    };

    [Theory, MemberData(nameof(Counts))]
    public void Populate_RealFonts_OneQuadPerCharacterPlusTheTrailingOne(string font, string text, int characters)
    {
        var face = font == "Latin" ? TestFonts.Latin.Value : TestFonts.Chinese.Value;
        var generator = new TextGenerator(new GlyphAtlas(new SoftwareRenderDevice(8, 8), new RaylibGlyphRasterizer()));

        generator.Populate(text, new TextSettings(face, 20, new Vector2(400, 100), Vector2.Zero));

        Assert.Equal((characters + 1) * 4, generator.VertexCount);
        for (var k = 0; k < text.Length; k++)
            Assert.Equal(k, generator.QuadOfCharacter(k));
    }

    [Fact]
    public void Populate_Glyphs_CornersRunTopLeftTopRightBottomRightBottomLeftAlongTheLine()
    {
        var g = SolidGenerator();

        g.Populate("ab c", Box(100, 50));

        var v = g.Vertices;
        // Rectangle space: the pivot (bottom left here) is the origin and y runs up, so the first line's top is at 50.
        Assert.Equal([new(0, 50, 0), new(10, 50, 0), new(10, 40, 0), new(0, 40, 0)], v[..4].ToArray().Select(x => x.Position));
        Assert.Equal(new Vector3(10, 50, 0), TopLeft(g, 1));
        Assert.Equal(TopLeft(g, 2), v[9].Position);      // the space has no width
        Assert.Equal(new Vector3(25, 50, 0), TopLeft(g, 3)); // after the space's 5 pixels
        Assert.Equal(new Vector3(35, 50, 0), TopLeft(g, 4)); // the trailing quad sits at the end of the text
    }

    public static TheoryData<TextAlignment, float, float> Alignments => new()
    {
        { TextAlignment.UpperLeft, 0, 50 },
        { TextAlignment.MiddleCenter, 40, 30 },  // (100 - 20) / 2 across, (50 - 10) / 2 down
        { TextAlignment.LowerRight, 80, 10 },
    };

    [Theory, MemberData(nameof(Alignments))]
    public void Populate_Alignment_PlacesTheLineInTheBox(TextAlignment alignment, float x, float top)
    {
        var g = SolidGenerator();

        g.Populate("AB", Box(100, 50, alignment));

        Assert.Equal(new Vector3(x, top, 0), TopLeft(g, 0));
    }

    [Fact]
    public void Populate_Wrap_BreaksBeforeTheWordThatCrossesTheEdge()
    {
        var g = SolidGenerator();

        g.Populate("aa bb cc", Box(55, 100) with { HorizontalOverflow = HorizontalOverflow.Wrap });

        Assert.Equal(2, g.LineCount);
        Assert.Equal(new Vector3(0, 100, 0), TopLeft(g, 0));
        Assert.Equal(new Vector3(25, 100, 0), TopLeft(g, 3)); // "aa bb" fits in 55
        Assert.Equal(new Vector3(0, 90, 0), TopLeft(g, 6));   // "cc" starts the next line
    }

    [Fact]
    public void Populate_WrapChinese_BreaksBetweenAnyTwoCharacters()
    {
        var g = SolidGenerator();

        g.Populate("你好世界", Box(25, 100) with { HorizontalOverflow = HorizontalOverflow.Wrap });

        Assert.Equal(2, g.LineCount);
        Assert.Equal(new Vector3(0, 90, 0), TopLeft(g, 2));
    }

    [Fact]
    public void Populate_LineSpacingAndTruncation()
    {
        var g = SolidGenerator();

        g.Populate("a\nb\nc", Box(100, 35) with { LineSpacing = 1.5f, VerticalOverflow = VerticalOverflow.Truncate });

        Assert.Equal(new Vector3(0, 20, 0), TopLeft(g, 2)); // "b" one and a half lines below "a"
        Assert.Equal(-1, g.QuadOfCharacter(4));              // "c" would end below the box: dropped
        Assert.Equal(5 * 4, g.VertexCount);                  // a, \n, b, \n and the trailing quad
    }

    [Fact]
    public void Populate_RichText_TagsEmitNoQuadAndStyleTheirCharacters()
    {
        var g = SolidGenerator();
        const string text = "a<color=#FF0000>b</color><size=20>c</size><b>d</b><i>e</i><x>";

        g.Populate(text, Box(300, 50));

        // Quads: a b c d e, then "<x>" (not a tag: ordinary text), then the trailing one.
        Assert.Equal((5 + 3 + 1) * 4, g.VertexCount);
        Assert.Equal(1, g.QuadOfCharacter(text.IndexOf('b')));
        Assert.Equal(-1, g.QuadOfCharacter(text.IndexOf('<')));
        var v = g.Vertices;
        Assert.Equal(new Color32(255, 0, 0, 255), v[4].Color);
        Assert.Equal(Color32.White, v[8].Color);
        // The size tag makes the line 20 high (this rasteriser draws every size 10 high): the smaller
        // characters on it start 10 lower, so all stand on the same bottom.
        Assert.Equal(50, v[8].Position.Y);
        Assert.Equal(40, v[0].Position.Y);
        Assert.Equal(11, v[13].Position.X - v[12].Position.X);  // bold is a pixel wider
        Assert.True(v[16].Position.X > v[19].Position.X);       // italic leans: the top is right of the bottom
    }

    [Fact]
    public void Populate_RichTextOff_TagsAreText()
    {
        var g = SolidGenerator();

        g.Populate("<b>x</b>", Box(300, 50) with { RichText = false });

        Assert.Equal((8 + 1) * 4, g.VertexCount);
    }
}
