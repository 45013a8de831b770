using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>Text mixing DejaVu Sans (Latin, no Chinese) and Droid Sans Fallback (Chinese, no Latin).</summary>
public sealed class FontFallbackTests
{
    private const int Size = 20;
    private static FontFace Latin => TestFonts.Latin.Value;
    private static FontFace Chinese => TestFonts.Chinese.Value;

    /// <summary>
    /// Hands back the atlas along with the generator, so that a test can measure the very glyphs
    /// the generator laid out. The device can be tiny because its pixels are not looked at.
    /// </summary>
    private static (TextGenerator Generator, GlyphAtlas Atlas) RealGenerator()
    {
        var atlas = new GlyphAtlas(new SoftwareRenderDevice(8, 8), new RaylibGlyphRasterizer());
        return (new TextGenerator(atlas), atlas);
    }

    private static TextSettings Settings(float width, params FontFace[] fallbacks) =>
        new(Latin, Size, new Vector2(width, 200), Vector2.Zero, Fallbacks: fallbacks.Select(f => new FallbackFace(f)).ToArray());

    // The face a correct fallback draws a character from: the primary one when it has the character.
    private static FontFace SourceOf(char c) => Latin.HasCharacter(c) ? Latin : Chinese;

    /// <summary>
    /// Columns: the face asked, the character, whether that face has it, and whether the other face
    /// has it.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Coverage => new()
    {
        { "Latin", 'A', true, false },
        { "Latin", '你', false, true },
        { "Latin", 0x1F600, true, false },  // outside the basic plane: read from the full-repertoire map
        { "Latin", 0x20000, false, false }, // neither has it
        { "Chinese", '你', true, false },
        { "Chinese", '，', true, false },   // full-width punctuation comes with the Chinese face
        { "Chinese", 'A', false, true },
    };

    [Theory, MemberData(nameof(Coverage))]
    public void HasCharacter_ReadsTheFontsCharacterMap(string font, int codepoint, bool has, bool otherHas)
    {
        var (face, other) = font == "Latin" ? (Latin, Chinese) : (Chinese, Latin);

        Assert.Equal(has, face.HasCharacter(codepoint));
        Assert.Equal(otherHas, other.HasCharacter(codepoint));
    }

    [Fact]
    public void HasCharacter_DamagedFile_HasNoCharactersAndReadsNothingPastItsEnd()
    {
        var file = Latin.FileData;
        var random = new Random(7);
        // Truncated files first: a single byte, one byte short of a 12-byte font header, a cut
        // soon after the header, and half the file.
        var damaged = new List<byte[]> { new byte[] { 0 }, file[..11], file[..200], file[..(file.Length / 2)] };
        // Then 40 copies with 200 random bytes each. The first 12 bytes stay whole, so a reader
        // gets past the header and into the damaged tables; the fixed seed makes a failure
        // repeatable.
        for (var i = 0; i < 40; i++)
        {
            var copy = (byte[])file.Clone();
            for (var k = 0; k < 200; k++)
                copy[random.Next(12, 2048)] = (byte)random.Next(256); // the table directory and what follows
            damaged.Add(copy);
        }

        foreach (var bytes in damaged)
        {
            var face = new FontFace("damaged", bytes);
            // A stride of 97 samples about 2,000 characters over the first three planes, which
            // reaches every kind of range without trying each code.
            for (var codepoint = 0; codepoint < 0x30000; codepoint += 97)
                face.HasCharacter(codepoint); // must not throw
            face.BaselineAt(Size);
        }
        // A cut font answers "no" even for a letter that the whole file has.
        Assert.False(new FontFace("cut", file[..200]).HasCharacter('A'));
    }

    [Fact]
    public void Populate_MixedScripts_DrawsEveryCharacterFromTheFaceThatHasIt()
    {
        const string text = "Hi 你好, ok世界！";
        var (generator, atlas) = RealGenerator();

        generator.Populate(text, Settings(400, Chinese));

        var v = generator.Vertices;
        var pen = 0f;
        // Walks the text as the generator should, with pen as the running sum of advances. Each
        // character owns four vertices, spaces included, so character k starts at vertex 4k.
        for (var k = 0; k < text.Length; k++)
        {
            var glyph = atlas.GetGlyph(SourceOf(text[k]), Size, text[k]);
            var quad = v.Slice(k * 4, 4);
            Assert.True(text[k] == ' ' || glyph.Width > 0, $"'{text[k]}' has no ink in its own face");
            if (glyph.Width > 0)
            {
                // Corner 0 is top left, 1 top right and 3 bottom left, with y pointing up; hence
                // the width from 1 minus 0 and the height from 0 minus 3.
                Assert.Equal(pen + glyph.OffsetX, quad[0].Position.X);
                Assert.Equal(glyph.Width, quad[1].Position.X - quad[0].Position.X);
                Assert.Equal(glyph.Height, quad[0].Position.Y - quad[3].Position.Y);
            }
            pen += glyph.Advance;
        }
        Assert.Equal(pen, v[^1].Position.X);                  // the trailing quad: advances came from the right faces
        Assert.Equal(1, generator.LineCount);
        Assert.Equal(Size, generator.Extent.Y);                // the line stays the primary font's height
    }

    [Fact]
    public void Populate_WithoutFallback_DrawsChineseAsTheLatinFontsMissingGlyph()
    {
        // The fixture must tell the faces apart, or the test above proves nothing.
        var (generator, atlas) = RealGenerator();

        generator.Populate("你", Settings(400));

        // Asking the Latin face for a character it lacks yields its missing glyph, which is what
        // the generator should have drawn.
        var missing = atlas.GetGlyph(Latin, Size, '你');
        var real = atlas.GetGlyph(Chinese, Size, '你');
        Assert.NotEqual((missing.Width, missing.Height, missing.Advance), (real.Width, real.Height, real.Advance));
        Assert.Equal(missing.Advance, generator.Vertices[^1].Position.X);
    }

    [Fact]
    public void Populate_WrapAcrossScripts_BreaksBetweenChineseCharactersByTheirOwnAdvances()
    {
        const string text = "Hello 你好世界";
        var (generator, atlas) = RealGenerator();
        float Advance(char c) => atlas.GetGlyph(SourceOf(c), Size, c).Advance;
        // Advances are summed character by character, each from its own face; measuring all of
        // them in the Latin face would put the break elsewhere.
        var firstLine = "Hello 你好".Sum(Advance);

        // Room for "Hello 你好" and half of 世: the line breaks before 世, not inside a word.
        generator.Populate(text, Settings(firstLine + Advance('世') / 2, Chinese) with { HorizontalOverflow = HorizontalOverflow.Wrap });

        var v = generator.Vertices;
        var shi = text.IndexOf('世');
        Assert.Equal(2, generator.LineCount);
        // The extent is that of the widest line, here the first, since 世界 is narrower than "Hello
        // 你好".
        Assert.Equal(firstLine, generator.Extent.X);
        Assert.Equal(atlas.GetGlyph(Chinese, Size, '世').OffsetX, v[shi * 4].Position.X); // 世 starts the second line
        Assert.True(v[shi * 4].Position.Y < v[0].Position.Y);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.124f)]
    [InlineData(0.5f)]
    public void Populate_ScaledFallback_DrawsItsCharactersAtThatShareOfTheSizeOnThePrimaryBaseline(float scale)
    {
        const string text = "A你";
        var (generator, atlas) = RealGenerator();
        var scaled = (int)MathF.Round(Size * scale);

        generator.Populate(text, new TextSettings(Latin, Size, new Vector2(400, 200), Vector2.Zero, Fallbacks: new[] { new FallbackFace(Chinese, scale) }));

        var a = atlas.GetGlyph(Latin, Size, 'A');
        var ni = atlas.GetGlyph(Chinese, scaled, '你');
        var v = generator.Vertices;
        Assert.Equal(ni.Width, v[5].Position.X - v[4].Position.X);
        Assert.Equal(ni.Height, v[4].Position.Y - v[7].Position.Y);
        Assert.Equal(a.Advance + ni.Advance, v[^1].Position.X);
        // both stand on the Latin face's baseline: their tops sit their offsets below the line's top, the box's top
        var baseline = Latin.BaselineAt(Size);
        Assert.Equal(200 - (ni.OffsetY + baseline - Chinese.BaselineAt(scaled)), v[4].Position.Y);
        Assert.Equal(200 - a.OffsetY, v[0].Position.Y);
        Assert.Equal(Size, generator.Extent.Y); // the line keeps the text's size
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void FallbackScale_NotAFiniteNumberAboveZero_IsRefused(float scale)
    {
        var font = new Font("latin", [1]);

        Assert.Throws<ArgumentOutOfRangeException>(() => font.FallbackScale = scale);
        Assert.Equal(1, font.FallbackScale);
    }

    [Fact]
    public void Text_FallbackScaleChanged_DrawsTheFallbackAtTheNewSizeAndScalesAlongTheChain()
    {
        using var ui = new UiScene();
        var middle = new Font("middle", Latin.FileData) { Fallback = new Font("chinese", Chinese.FileData), FallbackScale = 2 };
        var latin = new Font("latin", Latin.FileData) { Fallback = middle };
        var label = ui.World.CreateUiObject("label", ui.Canvas.Transform).AddComponent<Text>();
        label.SceneObject.UiRect!.SizeDelta = new Vector2(300, 80);
        label.Font = latin;
        label.FontSize = Size;
        label.Content = "A你";
        var (_, atlas) = RealGenerator();
        float WidthOfChinese() => label.Mesh.Vertices[5].Position.X - label.Mesh.Vertices[4].Position.X;

        ui.Step();
        var twice = WidthOfChinese();
        latin.FallbackScale = 1.5f;
        ui.Step();

        Assert.Equal(atlas.GetGlyph(Chinese, Size * 2, '你').Width, twice);
        Assert.Equal(atlas.GetGlyph(Chinese, Size * 3, '你').Width, WidthOfChinese()); // 1.5 times 2
    }

    public static TheoryData<int> Cycles => new()
    {
        1, // a font that falls back to itself
        2, // a → b → a
        3, // the cycle closes past the font just set
    };

    [Theory, MemberData(nameof(Cycles))]
    public void Fallback_ThatLeadsBack_IsRefusedAndLeavesTheChainAsItWas(int length)
    {
        // One byte of data will do, as only the links between fonts matter here and no glyph is
        // read.
        var fonts = Enumerable.Range(0, length).Select(i => new Font($"f{i}", [1])).ToArray();
        // Links each font to the next and leaves the last one free. For length 3 this gives f0 →
        // f1 → f2, and the assignment below tries f2 → f0; for length 1 the loop does nothing and
        // the font is set to itself.
        for (var i = 0; i + 1 < length; i++)
            fonts[i].Fallback = fonts[i + 1];

        var error = Assert.Throws<ArgumentException>(() => fonts[^1].Fallback = fonts[0]);

        Assert.Contains($"font 'f{length - 1}' cannot fall back to 'f0'", error.Message);
        // The last font had no fallback before, so null shows that the refused assignment changed
        // nothing.
        Assert.Null(fonts[^1].Fallback);
    }

    [Fact]
    public void Text_FontWithFallback_DrawsChineseFromItAndFollowsAChangedChain()
    {
        using var ui = new UiScene();
        var latin = new Font("latin", Latin.FileData);
        var label = ui.World.CreateUiObject("label", ui.Canvas.Transform).AddComponent<Text>();
        label.SceneObject.UiRect!.SizeDelta = new Vector2(200, 40);
        label.Font = latin;
        label.FontSize = Size;
        label.Content = "A你";
        var (_, atlas) = RealGenerator();
        var real = atlas.GetGlyph(Chinese, Size, '你');
        // "A" owns vertices 0 to 3, so 4 and 5 are the top corners of 你. Read afresh after each
        // step, because the mesh changes with the chain.
        float WidthOfChinese() => label.Mesh.Vertices[5].Position.X - label.Mesh.Vertices[4].Position.X;

        ui.Step();
        var alone = WidthOfChinese();
        // The label itself is not touched, only the font it already uses, so the next step must
        // notice the changed chain and lay the text out again.
        latin.Fallback = new Font("chinese", Chinese.FileData);
        ui.Step();
        var fallen = WidthOfChinese();
        latin.Fallback = null;
        ui.Step();

        Assert.NotEqual(real.Width, alone);
        Assert.Equal(real.Width, fallen);
        // Without the fallback the width returns to that of the missing glyph, so nothing from the
        // Chinese face lingers.
        Assert.Equal(alone, WidthOfChinese());
    }

    [Fact]
    public void InputField_TypedChinese_PutsTheCaretAfterItsOwnAdvances()
    {
        using var ui = new UiScene();
        var field = ui.Add<InputField>("field", new Vector2(100, 100), new Vector2(160, 30));
        var text = ui.World.CreateUiObject("Text", field.Transform).AddComponent<Text>();
        text.Font = new Font("latin", Latin.FileData) { Fallback = new Font("chinese", Chinese.FileData) };
        text.FontSize = Size;
        field.TextComponent = text;
        var (_, atlas) = RealGenerator();

        // The click gives the field focus, so that the typing below reaches it; the caret is
        // looked up only after that.
        ui.Click(100, 100);
        var caret = text.Transform.Find("Caret")!;
        // Taken while the text is empty, so the checks compare distances from here and do not
        // depend on where the field places its text.
        var start = caret.Position.X;
        ui.Type("ab你好");
        var atEnd = caret.Position.X;
        ui.Tap(Key.Left);
        var beforeLast = caret.Position.X;

        var hao = atlas.GetGlyph(Chinese, Size, '好');
        var expected = "ab你好".Sum(c => atlas.GetGlyph(SourceOf(c), Size, c).Advance);
        Assert.Equal(expected, atEnd - start, 0.01f);
        // Going left crosses 好 only: its advance comes off the total, and its ink offset is added
        // because the caret stands at the ink and not at the pen.
        Assert.Equal(expected - hao.Advance + hao.OffsetX, beforeLast - start, 0.01f); // at 好's ink, as for any glyph
    }
}
