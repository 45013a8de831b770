/*
 * Drives an input field as a user would, through pointer clicks, typed text and key taps on a
 * UiScene, and checks its content, events, focus, scrolling and caret. Each test builds its own
 * scene and field, and usually clicks the field's centre first, since typing reaches the field
 * only while it has focus. The scene's input helpers step the world themselves, so their effects
 * can be asserted straight afterwards.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class InputFieldTests
{
    /// <summary>
    /// The field is centred at (100, 100) and 160 by 30, so it covers x from 20 to 180 and y from
    /// 85 to 115; the click positions and caret bounds in the tests rely on this. The text is a
    /// child object that the field writes to through TextComponent, so a test can compare the
    /// stored content with what is displayed.
    /// </summary>
    private static (InputField Field, Text Shown) MakeField(UiScene ui)
    {
        var field = ui.Add<InputField>("field", new Vector2(100, 100), new Vector2(160, 30));
        var text = ui.World.CreateUiObject("Text", field.Transform).AddComponent<Text>();
        text.Font = new Font("latin", TestFonts.Latin.Value.FileData);
        field.TextComponent = text;
        return (field, text);
    }

    // Steps: "t:" types the rest, "k:" taps a key.
    public static TheoryData<InputContentType, int, string, string> Editing => new()
    {
        { InputContentType.Standard, 0, "t:abc", "abc" },
        { InputContentType.Standard, 0, "t:abc|k:Backspace", "ab" },
        { InputContentType.Standard, 0, "t:abc|k:Left|k:Left|k:Delete", "ac" },          // delete takes the character after the caret
        { InputContentType.Standard, 0, "t:abc|k:Home|t:x|k:End|t:y", "xabcy" },
        { InputContentType.Standard, 0, "t:你好|k:Left|t:们", "你们好" },                  // what an input method reports goes in at the caret
        { InputContentType.Standard, 0, "t:a😀|k:Backspace", "a" },                       // a character outside the BMP goes as one
        { InputContentType.Standard, 0, "t:a\tb\u0001", "ab" },                           // control characters are not text
        { InputContentType.Standard, 3, "t:abcdef", "abc" },                              // the limit stops typing
        { InputContentType.IntegerNumber, 0, "t:-1a2.3-", "-123" },                       // digits, one minus at the start
        { InputContentType.IntegerNumber, 0, "t:5|k:Home|t:-", "-5" },
        { InputContentType.Password, 0, "t:pw", "pw" },
    };

    /// <summary>
    /// Runs one row of Editing. In "t:abc|k:Left|k:Left|k:Delete" the caret goes from 3 to 2 to 1,
    /// and Delete then takes the b, leaving "ac". A limit of 0 means no limit, as the rows using it
    /// show.
    /// </summary>
    [Theory, MemberData(nameof(Editing))]
    public void Editing_Sequence_GivesTheText(InputContentType type, int limit, string steps, string expected)
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        field.ContentType = type;
        field.CharacterLimit = limit;

        ui.Click(100, 100);
        // The bar separates steps, so a row cannot type one. Anything without "t:" is read as a
        // key, and a name that is not in Key makes Enum.Parse throw.
        foreach (var step in steps.Split('|'))
        {
            if (step.StartsWith("t:"))
                ui.Type(step[2..]);
            else
                ui.Tap(Enum.Parse<Key>(step[2..]));
        }

        Assert.Equal(expected, field.Content);
    }

    [Fact]
    public void Password_IsShownAsStars()
    {
        using var ui = new UiScene();
        var (field, shown) = MakeField(ui);
        field.ContentType = InputContentType.Password;

        ui.Click(100, 100);
        ui.Type("abc");

        // Only the displayed text is masked; the Password row of Editing shows that Content keeps
        // the typed letters.
        Assert.Equal("***", shown.Content);
    }

    [Fact]
    public void Events_ValueChangedPerChange_SubmitAndEndEditOnEnter()
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        var log = new List<string>();
        field.ValueChanged.AddListener(v => log.Add($"changed {v}"));
        field.Submitted.AddListener(v => log.Add($"submit {v}"));
        field.EndEdit.AddListener(v => log.Add($"end {v}"));

        ui.Click(100, 100);
        ui.Type("hi");
        ui.Tap(Key.Enter);
        ui.Type("x"); // no focus any more: ignored

        // One Type call with two characters raises two changes, and Enter submits before it ends
        // the edit. The order in the list is part of the check.
        Assert.Equal(["changed h", "changed hi", "submit hi", "end hi"], log);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void KeepsFocusOnSubmit_EnterSubmitsAndTheNextLineGoesInTheField()
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        field.KeepsFocusOnSubmit = true;
        var log = new List<string>();
        // Clearing the content inside the listener is what makes the second submission "two" and
        // not "onetwo".
        field.Submitted.AddListener(v =>
        {
            log.Add($"submit {v}");
            field.Content = "";
        });
        // Registered so that an edit ending on Enter would add an entry and break the expected
        // log.
        field.EndEdit.AddListener(v => log.Add($"end {v}"));

        ui.Click(100, 100);
        ui.Type("one");
        ui.Tap(Key.Enter);
        ui.Type("two");
        ui.Tap(Key.Enter);

        Assert.Equal(["submit one", "submit two"], log);
        Assert.True(field.IsFocused);
    }

    // Frames of 1/60 s with the key held: the first press acts at once, the repeats start after the pause.
    [Theory]
    [InlineData(1, 1)]     // a tap
    [InlineData(20, 1)]    // held a third of a second: still within the pause
    [InlineData(60, 15)]   // held a second: the press, then repeats at 25 a second after 0.45 s
    public void HeldBackspace_RepeatsAfterAPause(int heldFrames, int removed)
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        ui.Click(100, 100);
        // Forty characters are more than the longest hold removes, so an emptied field cannot cap
        // the count.
        ui.Type(new string('x', 40));

        ui.Backend.SetKey(Key.Backspace, true);
        ui.Step(heldFrames);
        ui.Backend.SetKey(Key.Backspace, false);
        // Half a second with the key up: repeats that went on after the release would push the
        // count out of range.
        ui.Step(30);

        // For 60 frames, the press removes one and repeats at 0.45, 0.49 and so on up to 0.97 s
        // remove 14, giving 15. The extra one allowed absorbs rounding at frame boundaries.
        Assert.InRange(40 - field.Content.Length, removed, removed + 1);
    }

    [Fact]
    public void LongText_ScrollsSoTheCaretStaysInTheTextsRectangle_AndBackWhenTheCaretGoesHome()
    {
        using var ui = new UiScene();
        var (field, shown) = MakeField(ui);
        shown.SceneObject.UiRect!.SizeDelta = new Vector2(140, 30);
        shown.FontSize = 16;
        // The resting position, taken before any typing, is the reference for both the scrolled
        // and the returned state.
        var home = shown.SceneObject.UiRect.AnchoredPosition;
        ui.Click(100, 100);

        ui.Type("a short one");
        Assert.Equal(0, field.ScrollOffset);
        ui.Type(" and then a good deal more text than fits");
        ui.Step();
        var caret = shown.Transform.Find("Caret")!;
        Span<Vector3> corners = stackalloc Vector3[4];
        shown.SceneObject.UiRect.GetWorldCorners(corners);
        // Scrolling shifts the text's rectangle left by ScrollOffset, so adding the offset back
        // recovers the unscrolled edges: an edge at 30 scrolled by 50 is read as -20, and -20 + 50
        // is 30.
        var (left, right) = (corners[0].X + field.ScrollOffset, corners[2].X + field.ScrollOffset); // the rectangle where it stood
        Assert.True(field.ScrollOffset > 0, "the text scrolled");
        Assert.InRange(caret.Position.X, left, right);
        Assert.Equal(home.X - field.ScrollOffset, shown.SceneObject.UiRect.AnchoredPosition.X);

        ui.Tap(Key.Home);
        ui.Step();
        Assert.Equal(0, field.ScrollOffset);
        Assert.Equal(home, shown.SceneObject.UiRect.AnchoredPosition);
    }

    [Fact]
    public void Focus_PressElsewhereEndsTheEdit_AndTypingBeforeAPressIsIgnored()
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        var ended = new List<string>();
        field.EndEdit.AddListener(ended.Add);

        ui.Type("lost");
        ui.Click(100, 100);
        ui.Type("ok");
        // (10, 10) lies outside the field, so this press takes the focus away and EndEdit passes
        // on the final text.
        ui.Click(10, 10);

        Assert.Equal("ok", field.Content);
        Assert.Equal(["ok"], ended);
    }

    [Fact]
    public void NotInteractable_TakesNoFocus()
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        // Set before the click, because it is the click that would give focus.
        field.Interactable = false;

        ui.Click(100, 100);
        ui.Type("x");

        Assert.Equal("", field.Content);
    }

    [Fact]
    public void Caret_StandsAfterTheTypedText_AndMovesLeftWithTheKey()
    {
        using var ui = new UiScene();
        var (field, shown) = MakeField(ui);

        ui.Click(100, 100);
        ui.Type("WW");
        var caret = shown.Transform.Find("Caret")!;
        var atEnd = caret.Position.X;
        ui.Tap(Key.Left);
        // The same caret transform is read again after the key, now between the two letters.
        var beforeLast = caret.Position.X;

        // 20 is the field's left edge, so the caret must still be inside it after moving back.
        Assert.True(atEnd > beforeLast && beforeLast > 20, $"caret at {atEnd}, then {beforeLast}");
    }

    [Fact]
    public void Placeholder_ShowsOnlyWhileEmpty()
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        var placeholder = ui.World.CreateUiObject("hint", field.Transform).AddComponent<Text>();
        field.Placeholder = placeholder;

        field.Content = "x";
        // Sampled before the content is cleared. No frame is stepped in this test, so the
        // placeholder has to switch as Content is set.
        var shownWithText = placeholder.Enabled;
        field.Content = "";

        Assert.False(shownWithText);
        Assert.True(placeholder.Enabled);
    }
}
