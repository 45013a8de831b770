using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.UI;

/// <summary>Emoji placement read from the drawn quads, against the same text drawn plain.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class EmojiTextTests : IDisposable
{
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // A header, then [x1] at (0.25, 0.5) and [ab] at (0, 0), both 0.125 wide.
    public const string Table = "id\ttag\tname\tx\ty\tsize\n1\t[x1]\tsmile\t0.25\t0.5\t0.125\n2\t[ab]\tcry\t0\t0\t0.125\n";

    private readonly World _world = TestWorld.Create(width: 400, height: 400);
    private readonly SceneObject _canvas;

    public EmojiTextTests()
    {
        EmojiText.ForgetTable();
        _canvas = _world.CreateUiObject("canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        EmojiText.ForgetTable();
        _world.Dispose();
    }

    private EmojiText Label(string content, float width = 380, bool richText = true, float x = 0)
    {
        var obj = _world.CreateUiObject("label", _canvas.Transform);
        obj.UiRect!.SizeDelta = new Vector2(width, 200);
        obj.UiRect.AnchoredPosition = new Vector2(x, 0);
        var text = obj.AddComponent<EmojiText>();
        text.Font = new Font("dejavu", File.ReadAllBytes(Font));
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalOverflow.Wrap;
        text.Emoji = new TextAsset("emoji", Encoding.UTF8.GetBytes(Table));
        text.RichText = richText;
        text.Content = content;
        return text;
    }

    // The quads drawn, as (left, top, right, bottom, has second channel).
    private static List<(float L, float T, float R, float B, bool Emoji)> Quads(Text text)
    {
        var v = text.Mesh.Vertices;
        var quads = new List<(float, float, float, float, bool)>();
        for (var q = 0; q + 3 < v.Length; q += 4)
        {
            var xs = new[] { v[q].Position.X, v[q + 1].Position.X, v[q + 2].Position.X, v[q + 3].Position.X };
            var ys = new[] { v[q].Position.Y, v[q + 1].Position.Y, v[q + 2].Position.Y, v[q + 3].Position.Y };
            quads.Add((xs.Min(), ys.Max(), xs.Max(), ys.Min(), v[q].Uv1 != Vector2.Zero || v[q + 2].Uv1 != Vector2.Zero));
        }
        return quads;
    }

    private (List<(float L, float T, float R, float B, bool Emoji)> Drawn, List<(float L, float T, float R, float B, bool Emoji)> Plain) Layout(string content, float width = 380)
    {
        var drawn = Label(content, width);
        var plain = Label(content, width, richText: false);
        _world.Step();
        return (Quads(drawn), Quads(plain));
    }

    [Theory]
    // A tag the table does not know stays text.
    [InlineData("ab[zz]cd")]
    // A character outside letters and digits, or nothing between the brackets: never a tag.
    [InlineData("ab[x-1]cd")]
    [InlineData("ab[]cd")]
    // No brackets at all.
    [InlineData("plain text")]
    public void Texts_without_known_tags_are_drawn_as_their_characters(string content)
    {
        var (drawn, plain) = Layout(content);

        Assert.Equal(content.Length, drawn.Count);
        Assert.Equal(plain, drawn);
    }

    [Fact]
    public void With_rich_text_off_or_off_the_pixel_grid_tags_are_plain_characters()
    {
        var off = Label("ab[x1]cd", richText: false);
        var unsnapped = Label("ab[x1]cd", x: 0.5f);
        _world.Step();

        Assert.Equal(8, Quads(off).Count);
        Assert.NotEqual(Vector2.Zero, unsnapped.GetPixelSnapOffset());
        Assert.Equal(8, Quads(unsnapped).Count);
        Assert.DoesNotContain(Quads(unsnapped), q => q.Emoji);
    }

    [Fact]
    public void A_tag_becomes_one_square_at_its_bracket_and_the_rest_of_the_line_closes_up()
    {
        var (drawn, plain) = Layout("ab[x1]cd");

        Assert.Equal(5, drawn.Count);
        Assert.Equal(plain[..2], drawn[..2]);
        var (square, bracket, close) = (drawn[2], plain[2], plain[5]);
        Assert.True(square.Emoji);
        Assert.Equal(bracket.L, square.L, 3);
        Assert.Equal(bracket.T - bracket.B, square.R - square.L, 3);
        // c and d follow the square as they followed the closing bracket.
        Assert.Equal(plain[6].L - close.R, drawn[3].L - square.R, 3);
        Assert.Equal(plain[7].L - plain[6].L, drawn[4].L - drawn[3].L, 3);
        Assert.False(drawn[3].Emoji);
    }

    [Fact]
    public void Back_to_back_tags_each_become_a_square_and_their_shifts_add_up()
    {
        var (drawn, plain) = Layout("[x1][ab]e");

        Assert.Equal(3, drawn.Count);
        Assert.True(drawn[0].Emoji && drawn[1].Emoji && !drawn[2].Emoji);
        Assert.Equal(plain[4].L - plain[3].R, drawn[1].L - drawn[0].R, 3);
        Assert.Equal(plain[8].L - plain[7].R, drawn[2].L - drawn[1].R, 3);
    }

    [Fact]
    public void The_second_channel_covers_the_cell_less_a_small_inset()
    {
        var text = Label("[x1]");
        _world.Step();

        var v = text.Mesh.Vertices;
        var inset = 0.125f * 0.015625f * 0.5f;
        Assert.Equal(new Vector2(0.25f + inset, 0.5f + inset), v[0].Uv1);
        Assert.Equal(new Vector2(0.375f - inset, 0.625f - inset), v[2].Uv1);
    }

    [Fact]
    public void A_tag_broken_by_wrap_ends_its_line_and_the_next_line_closes_up_by_the_wrapped_part()
    {
        // Measure the plain layout, then make the box so narrow that the tag breaks.
        var measure = Label("[x1]cd");
        _world.Step();
        var widths = Quads(measure);
        // An even whole width keeps the left edge, the reference point, on the pixel grid.
        var width = 2 * MathF.Ceiling((widths[1].R - widths[0].L) / 2);

        var (drawn, plain) = Layout("[x1]cd", width);

        // The first tag character on the next line: the glyphs after the tag move to where it stood.
        var wrapped = Enumerable.Range(1, 3).First(k => plain[k].T < plain[0].B + 0.01f);
        Assert.Equal(3, drawn.Count);
        Assert.True(drawn[0].Emoji);
        Assert.Equal(plain[wrapped].L, drawn[1].L, 3);
        Assert.Equal(plain[5].L - plain[4].L, drawn[2].L - drawn[1].L, 3);
    }

    [Fact]
    public void The_first_table_loaded_serves_every_instance()
    {
        var first = Label("[x1]");
        _world.Step();
        var other = Label("[x1]");
        other.Emoji = new TextAsset("other", Encoding.UTF8.GetBytes("header\n1\t[zz]\tz\t0\t0\t0.5\n"));
        _world.Step();

        Assert.True(Quads(other).Single().Emoji);
        Assert.Equal(first.Mesh.Vertices[0].Uv1, other.Mesh.Vertices[0].Uv1);
    }
}

/// <summary>The table format: the header, blank lines and rows that cannot be read.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class EmojiTableTests
{
    [Fact]
    public void The_first_non_blank_line_is_the_header_and_unreadable_rows_are_logged_by_line_and_left_out()
    {
        using var world = TestWorld.Create();
        var log = new LogCapture(world);
        var text = "\n\n" +
            "h\t[hd]\th\t0\t0\t1\n" +       // line 3: well formed, but the header
            "1\t[a1]\ta\t0.5\t0.25\t0.125\n" +
            "2\t[b1]\tb\t0.5\n" +           // line 5: too few fields
            "3\t[c1]\tc\tx\t0\t0.1\n" +     // line 6: not a number
            "4\t[a1]\ta\t0\t0\t0.1\r\n" +   // line 7: a key listed already
            "\n";

        var table = EmojiTable.Parse(text);

        Assert.Equal(["[a1]"], table.Keys);
        Assert.Equal((0.5f, 0.25f, 0.125f, 0), (table["[a1]"].x, table["[a1]"].y, table["[a1]"].size, table["[a1]"].len));
        var warnings = log.Framework("[Warn]");
        Assert.Equal(3, warnings.Count);
        Assert.StartsWith("emoji table line 5 skipped", warnings[0]);
        Assert.StartsWith("emoji table line 6 skipped", warnings[1]);
        Assert.StartsWith("emoji table line 7 skipped: [a1] is listed already", warnings[2]);
    }
}

/// <summary>The input field companion that mirrors typed text into the field's "Text" child.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class EmojiFilterTests
{
    [Fact]
    public void The_typed_text_reaches_the_Text_child_and_a_field_without_one_is_left_alone()
    {
        using var world = TestWorld.Create();
        var field = world.CreateUiObject("field");
        var input = field.AddComponent<InputField>();
        var label = world.CreateUiObject("Text", field.Transform).AddComponent<EmojiText>();
        var filter = field.AddComponent<EmojiFilter>();
        filter.input = input;

        input.Content = "hi [x1]";
        filter.OnInputChange();
        Assert.Equal("hi [x1]", label.Content);

        var bare = world.CreateUiObject("bare").AddComponent<InputField>();
        filter.input = bare;
        bare.Content = "other";
        filter.OnInputChange();
        Assert.Equal("hi [x1]", label.Content);
    }
}
