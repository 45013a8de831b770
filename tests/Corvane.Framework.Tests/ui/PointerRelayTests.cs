/*
 * Checks that pointer input on a UI object reaches the Lua functions assigned to it. The
 * constructor builds a canvas with one button, publishes its transform as the Lua global button
 * and defines hear, which makes functions that log a name. Tests assign relays first, then feed
 * input through Click or Drag, which both go through Frame, and finally compare the Lua list heard
 * with the expected order.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Binding;

namespace Corvane.Framework.Tests.UI;

/// <summary>Pointer relays driven by injected pointer input on a screen canvas of 200 × 200 pixels.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class PointerRelayTests : IDisposable
{
    private readonly BoundLua _lua = new(frameStepSeconds: 1.0 / 30, width: 200);
    private readonly SceneObject _button;

    public PointerRelayTests()
    {
        var canvas = _lua.World.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        _button = _lua.World.CreateUiObject("button", canvas.Transform);
        _button.UiRect!.SizeDelta = new Vector2(100, 100);
        _button.AddComponent<Image>();
        _lua.State.SetGlobal("button", _button.Transform);
        _lua.Run("heard = {} function hear(name) return function(t, e) heard[#heard + 1] = name end end");
        _lua.World.Step();
    }

    public void Dispose() => _lua.Dispose();

    private HeadlessBackend Backend => (HeadlessBackend)_lua.World.Backend;

    private string Heard() => (string)_lua.Value("table.concat(heard, ',')")!;

    /// <summary>
    /// Position and button state are both set before the step, so one step sees them together. A
    /// press and its release therefore need two calls.
    /// </summary>
    private void Frame(Vector2 pointer, bool held)
    {
        Backend.MovePointer(pointer);
        Backend.SetPointerButton(PointerButton.Primary, held);
        _lua.World.Step();
    }

    private void Click()
    {
        Frame(new Vector2(100, 100), true);
        Frame(new Vector2(100, 100), false);
    }

    /// <summary>
    /// A path of n points takes n + 1 frames: the press at the first, a held move to each later
    /// one, and a release at the last point again, so the release itself adds no distance.
    /// </summary>
    private void Drag(params Vector2[] path)
    {
        Frame(path[0], true);
        foreach (var point in path[1..]) Frame(point, true);
        Frame(path[^1], false);
    }

    [Fact]
    public void Setting_onClick_twice_replaces_the_function_and_nothing_keeps_the_relay_silent()
    {
        _lua.Run("button.onClick = hear('first') button.onClick = hear('second')");
        Click();
        Assert.Equal("second", Heard());

        // The list is emptied along with the relay, otherwise the earlier 'second' would still be
        // there and hide whether this click was heard.
        _lua.Run("heard = {} button.onClick = nil");
        Click();

        Assert.Equal("", Heard());
        Assert.NotNull(_button.GetComponent<OnClickFunc>());
    }

    [Theory]
    // A plain object: the click goes through.
    [InlineData(null, "click")]
    // An interactable button: the click goes through.
    [InlineData("interactable", "click")]
    // A button that is not interactable swallows it.
    [InlineData("not interactable", "")]
    // A disabled button swallows it.
    [InlineData("disabled", "")]
    public void A_click_is_relayed_unless_the_control_on_the_object_refuses_it(string? control, string heard)
    {
        if (control is not null)
        {
            var button = _button.AddComponent<Button>();
            // Each control value changes at most one flag: 'disabled' leaves Interactable true,
            // and 'not interactable' leaves Enabled true, so a swallowed click has a single cause.
            button.Interactable = control != "not interactable";
            button.Enabled = control != "disabled";
        }
        _lua.Run("button.onClick = hear('click')");

        Click();

        Assert.Equal(heard, Heard());
    }

    [Fact]
    public void A_drag_reaches_its_relays_and_the_click_that_ends_it_is_not_relayed()
    {
        _lua.Run("""
            button.onClick = hear('click')
            button.onBeginDrag = hear('begin')
            button.onEndDrag = hear('end')
            button.onDown = hear('down')
            button.onUp = hear('up')
            """);

        Drag(new Vector2(100, 100), new Vector2(120, 100), new Vector2(130, 100));

        // The release is heard before the end of the drag, and the missing 'click' is part of the
        // check although the pointer goes up over the same object.
        Assert.Equal("down,begin,up,end", Heard());
    }

    [Fact]
    public void onMove_moves_the_object_by_the_pointer_distance_before_calling_Lua()
    {
        var start = _button.Transform.Position;
        _lua.Run("button.onMove = function(t, e) heard[#heard + 1] = t.Position.x end");

        Drag(new Vector2(100, 100), new Vector2(120, 100), new Vector2(135, 90));

        // A canvas drawn without a camera moves in screen pixels: 35 right and 10 down in all.
        var moved = _button.Transform.Position - start;
        Assert.True(Vector3.Distance(new Vector3(35, -10, 0), moved) < 1e-3f, moved.ToString());
        var last = (double)_lua.Value("heard[#heard]")!;
        // Lua logged the position it saw during the call, so a last value of start + 35 shows that
        // the object had already moved by then.
        Assert.Equal(start.X + 35, last, 3);
    }

    [Fact]
    public void The_touch_utility_is_one_per_object_and_calls_its_delegates_with_the_object()
    {
        _lua.Run("""
            local touch = TouchTriggerUtility.Get(button)
            assert(rawequal(touch, TouchTriggerUtility.Get(button)))
            touch.onClick = function(go) heard[#heard + 1] = 'click ' .. go.Name end
            touch.onDown = function(go) heard[#heard + 1] = 'down' end
            """);

        Click();

        Assert.Equal("down,click button", Heard());
    }
}
