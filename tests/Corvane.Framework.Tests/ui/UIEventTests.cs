/*
 * Calls the UIEvent functions from Lua on controls created in a test world and checks the effect
 * on the C# components, the log or the returned child. Control creates an object with one
 * component and publishes its transform as a Lua global, which the snippets then pass to UIEvent.
 * Listeners write to the Lua list heard, and Heard joins that list into one string for comparison.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Binding;

namespace Corvane.Framework.Tests.UI;

/// <summary>The UI helpers from Lua: listeners, layout and scroll setters, child lookup.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class UIEventTests : IDisposable
{
    private readonly BoundLua _lua = new();

    /// <summary>
    /// hear(name) does not record anything itself: it returns a listener that does, so the name
    /// tells which registration was called. hear('a') called with 0.5 records a=0.5.
    /// </summary>
    public UIEventTests() => _lua.Run("heard = {} function hear(name) return function(v) heard[#heard + 1] = name .. '=' .. tostring(v) end end");

    public void Dispose() => _lua.Dispose();

    private SceneObject Control<T>(string name) where T : Component, new()
    {
        var obj = _lua.World.CreateUiObject(name);
        obj.AddComponent<T>();
        // The object's name doubles as the Lua global, so it has to be a valid Lua identifier.
        _lua.State.SetGlobal(name, obj.Transform);
        return obj;
    }

    private string Heard() => (string)_lua.Value("table.concat(heard, ',')")!;

    [Fact]
    public void Each_listener_added_is_called_in_order_with_the_new_value()
    {
        var slider = Control<Slider>("slider").GetComponent<Slider>()!;
        var toggle = Control<Toggle>("toggle").GetComponent<Toggle>()!;
        var field = Control<InputField>("field").GetComponent<InputField>()!;
        _lua.Run("""
            UIEvent.AddSliderOnValueChange(slider, hear('a'))
            UIEvent.AddSliderOnValueChange(slider, hear('b'))
            UIEvent.AddToggleValueChange(toggle, hear('on'))
            UIEvent.AddInputFieldOnValueChange(field, hear('text'))
            """);

        slider.Value = 0.5f;
        // Flipping guarantees a change whatever the toggle started with. The expected text is
        // built from the resulting state, lower-cased because C# writes True where Lua's tostring
        // writes true.
        toggle.IsOn = !toggle.IsOn;
        field.Content = "hi";

        Assert.Equal($"a=0.5,b=0.5,on={toggle.IsOn.ToString().ToLowerInvariant()},text=hi", Heard());
    }

    [Fact]
    public void A_listener_on_an_object_without_the_control_does_nothing_and_logs_nothing()
    {
        Control<Image>("plain");
        // Counted after the object is set up, so only lines logged by the two calls can make a
        // difference.
        var before = _lua.Log.Lines.Count;

        _lua.Run("UIEvent.AddToggleValueChange(plain, hear('x')) UIEvent.AddScrollBarOnValueChange(plain, hear('x'))");

        Assert.Equal(before, _lua.Log.Lines.Count);
    }

    [Fact]
    public void A_setter_on_an_object_without_its_component_logs_one_line_and_returns()
    {
        Control<Image>("plain");

        _lua.Run("UIEvent.SetVerticalLayoutGroupSpacing(plain, 4, 0) UIEvent.SetScrollRectHorizontalNormalizedPosition(plain, 1)");

        // Requires exactly these two lines, in call order, in the whole log. The prefixes are
        // compared letter for letter, so the name written in the message counts, not the name Lua
        // called; the text after them is left open.
        Assert.Collection(_lua.Log.Lines,
            line => Assert.StartsWith("function SetVerticalLayoutGroupSpacing is error: System.InvalidOperationException: plain carries no VerticalLayoutGroup", line.Text),
            line => Assert.StartsWith("function SetScrollRectHhorizontalNormalizedPosition is error: ", line.Text));
    }

    [Fact]
    public void The_layout_setters_set_spacing_alignment_and_padding()
    {
        var vertical = Control<VerticalLayoutGroup>("column").GetComponent<VerticalLayoutGroup>()!;
        var horizontal = Control<HorizontalLayoutGroup>("row").GetComponent<HorizontalLayoutGroup>()!;

        _lua.Run("UIEvent.SetVerticalLayoutGroupSpacing(column, 6, 8) UIEvent.SetHorizontalLayoutGroupSpacing(row, 3, 12)");

        // The last argument means something different in each setter: 8 selects the LowerRight
        // alignment for the column, while 12 is the left padding of the row.
        Assert.Equal((6f, TextAlignment.LowerRight), (vertical.Spacing, vertical.ChildAlignment));
        Assert.Equal((3f, 12), (horizontal.Spacing, horizontal.PaddingLeft));
    }

    [Theory]
    [InlineData(2, "2")]
    [InlineData(7, null)]
    public void GetChildTrans_finds_the_direct_child_by_its_number(int key, string? found)
    {
        var list = _lua.World.CreateUiObject("list");
        foreach (var name in new[] { "1", "2", "3" }) _lua.World.CreateUiObject(name, list.Transform);
        _lua.State.SetGlobal("list", list.Transform);

        // A nil result becomes null here, so key 7, which no child carries, matches the expected
        // null.
        var child = _lua.Value($"UIEvent.GetChildTrans(list, {key})") as UiRect;

        Assert.Equal(found, child?.SceneObject.Name);
    }

    [Theory]
    // A child whose name is not a number.
    [InlineData("one")]
    // Two children of the same number.
    [InlineData("1")]
    public void GetChildTrans_raises_for_children_it_cannot_number(string second)
    {
        var list = _lua.World.CreateUiObject("list");
        _lua.World.CreateUiObject("1", list.Transform);
        _lua.World.CreateUiObject(second, list.Transform);
        _lua.State.SetGlobal("list", list.Transform);

        // pcall yields false when the function raises. The first child does carry the number 1, so
        // the error has to come from the second child and not from a failed search.
        Assert.Equal(false, _lua.Value("pcall(UIEvent.GetChildTrans, list, 1)"));
    }
}
