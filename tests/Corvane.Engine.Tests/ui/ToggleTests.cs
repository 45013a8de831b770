/*
 * Checks how Toggle components react to pointer clicks and to a silent change of value, in a
 * headless UiScene that each test builds for itself. A click steps a frame each for the move, the
 * press and the release, so its effects can be asserted as soon as Click returns. Listeners
 * collect the raised events in order, which lets a test check the sequence as well as the final
 * state.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class ToggleTests
{
    [Fact]
    public void Click_FlipsTheValue_RaisesTheEventAndFadesTheCheckMark()
    {
        using var ui = new UiScene();
        var toggle = ui.Add<Toggle>("toggle", new Vector2(100, 100), new Vector2(30, 30));
        var check = ui.AddImage("check", Vector2.Zero, new Vector2(20, 20), toggle.Transform);
        toggle.Graphic = check;
        // With no fade time the check mark's alpha is expected at its end value, 1 or 0, right
        // after the click.
        toggle.Colors = toggle.Colors with { FadeSeconds = 0 };
        var values = new List<bool>();
        toggle.ValueChanged.AddListener(values.Add);

        ui.Click(100, 100);
        var shownOn = check.FadeTint.A;
        ui.Click(100, 100);

        Assert.Equal([true, false], values);
        Assert.Equal((1f, 0f), (shownOn, check.FadeTint.A));
    }

    [Fact]
    public void Group_TurningOneOn_TurnsTheOthersOff_AndTheOneOnStaysOnWhenClicked()
    {
        using var ui = new UiScene();
        var group = ui.World.CreateUiObject("group", ui.Canvas.Transform).AddComponent<ToggleGroup>();
        // At 30 pixels wide the toggles span 25-55, 85-115 and 145-175, so each click can hit only
        // one.
        var toggles = new[] { 40f, 100f, 160f }.Select(x =>
        {
            var t = ui.Add<Toggle>($"t{x}", new Vector2(x, 100), new Vector2(30, 30));
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        foreach (var t in toggles)
            t.ValueChanged.AddListener(v => changes.Add($"{t.Name}={v}"));

        ui.Click(40, 100);
        ui.Click(160, 100);
        ui.Click(160, 100); // a group that does not allow switching off keeps it on

        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Moving from t40 to t160 raises the switch-off before the switch-on; the repeated click
        // on t160 raises nothing.
        Assert.Equal(["t40=True", "t40=False", "t160=True"], changes);
        Assert.Same(toggles[2], group.ActiveToggle);

        group.AllowSwitchOff = true;
        ui.Click(160, 100);
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void SetIsOnWithoutNotify_ChangesTheValueSilently()
    {
        using var ui = new UiScene();
        var toggle = ui.Add<Toggle>("toggle", new Vector2(100, 100), new Vector2(30, 30));
        var raised = 0;
        toggle.ValueChanged.AddListener(_ => raised++);

        toggle.SetIsOnWithoutNotify(true);

        Assert.True(toggle.IsOn);
        Assert.Equal(0, raised);
    }
}
