/*
 * Checks how a button's state and tint follow the pointer, when it accepts clicks, and how a
 * UiEvent calls its listeners. Pointer actions go through the UI scene, after which the tests read
 * State and the target graphic's FadeTint. The button is centred on (100, 100), so (5, 5) is off
 * it.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class SelectableTests
{
    /// <summary>
    /// The four colours differ, so a tint identifies its state. A fade time of 0 applies it without
    /// a transition, which lets the state test compare exactly.
    /// </summary>
    private static readonly TintColors Tints = new(
        new Color(1, 1, 1), new Color(0.5f, 0.5f, 1), new Color(1, 0, 0), new Color(0, 0, 0, 0.5f), FadeSeconds: 0);

    public static TheoryData<string, bool, SelectionState> Transitions => new()
    {
        { "", true, SelectionState.Normal },
        { "over", true, SelectionState.Highlighted },
        { "over,press", true, SelectionState.Pressed },
        { "over,press,release", true, SelectionState.Highlighted },
        { "over,press,away", true, SelectionState.Pressed },     // held while the pointer leaves
        { "over,press,away,release", true, SelectionState.Normal },
        { "over", false, SelectionState.Disabled },               // not interactable shows disabled whatever the pointer does
        { "over,press", false, SelectionState.Disabled },
    };

    [Theory, MemberData(nameof(Transitions))]
    public void State_FollowsThePointer_AndTintsTheTargetGraphic(string steps, bool interactable, SelectionState expected)
    {
        using var ui = new UiScene();
        var button = ui.Add<Button>("button", new Vector2(100, 100), new Vector2(60, 30));
        button.Colors = Tints;
        button.Interactable = interactable;

        // Removing empty entries turns the "" row into no steps, which checks the untouched
        // button. A word outside the four cases does nothing, so steps must be spelt exactly.
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "over": ui.MoveTo(100, 100); break;
                case "away": ui.MoveTo(5, 5); break;
                case "press": ui.Press(); break;
                case "release": ui.Release(); break;
            }
        }

        Assert.Equal(expected, button.State);
        var tint = expected switch
        {
            SelectionState.Highlighted => Tints.Highlighted,
            SelectionState.Pressed => Tints.Pressed,
            SelectionState.Disabled => Tints.Disabled,
            _ => Tints.Normal,
        };
        Assert.Equal(tint, button.TargetGraphic!.FadeTint);
    }

    [Fact]
    public void Tint_FadesOverTheFadeTime()
    {
        using var ui = new UiScene();
        var button = ui.Add<Button>("button", new Vector2(100, 100), new Vector2(60, 30));
        button.Colors = Tints with { FadeSeconds = 0.1f };

        ui.MoveTo(5, 5);
        // The pointer is moved on the backend directly, so the frames of the fade are counted by
        // the Step call alone.
        ui.Backend.MovePointer(new Vector2(100, 100));
        ui.Step(3); // the fade starts in the first of these frames; two more frames pass on the clock

        var tint = button.TargetGraphic!.FadeTint;
        // A third of the way is 1 - 0.5 / 3 = 0.83. The upper bound shows that the fade has begun,
        // the lower one that it has not jumped to the end.
        Assert.InRange(tint.R, 0.6f, 0.85f); // a third of the way from 1 to 0.5
        ui.Step(10);
        Assert.Equal(Tints.Highlighted, button.TargetGraphic.FadeTint);
    }

    [Fact]
    public void Button_ClickedOnlyWhileInteractableAndOn()
    {
        using var ui = new UiScene();
        var button = ui.Add<Button>("button", new Vector2(100, 100), new Vector2(60, 30));
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.Click(100, 100);
        button.Interactable = false;
        ui.Click(100, 100);
        // Interactable goes back on first, so that the last click is stopped by Enabled alone.
        button.Interactable = true;
        button.Enabled = false;
        ui.Click(100, 100);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void UiEvent_ListenersRunInOrderAndRemovedOnesStop()
    {
        var calls = new List<string>();
        var e = new UiEvent<float>();
        void First(float v) => calls.Add($"first {v}");
        e.AddListener(First);
        e.AddListener(v => calls.Add($"second {v}"));

        e.Invoke(1);
        // A named local function is used because both uses of First give equal delegates; the
        // lambda is kept in no variable and could not be passed again.
        e.RemoveListener(First);
        e.Invoke(2);

        Assert.Equal(["first 1", "second 1", "second 2"], calls);
    }
}
