/*
 * Drives UI controls from Lua and checks the effect on the C# objects, and the reverse. Each test
 * builds its own BoundLua, whose World and State are shared by the script and the C# code. A
 * control crosses over either as a global set with SetGlobal or as the object that Value returns.
 * Tests that need a button run MakeButton first, which leaves the globals button, node and clicks
 * for later Run and Value calls. Lua numbers come back as doubles, so expected values are written
 * 1.0 and not 1.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Lua;

namespace Corvane.Framework.Tests.Binding;

[Collection(FrameworkLogCollection.Name)]
public sealed class UiBindingTests
{
    // A screen canvas over the whole 32-pixel headless window and a button filling it, made from Lua.
    private const string MakeButton = """
        local world = Corvane.Engine.World.Current
        local canvas = world:CreateUiObject('canvas')
        canvas.Transform:AddComponent(Corvane.Engine.Canvas)
        local t = world:CreateUiObject('ok', canvas.Transform).Transform
        t.size = Vector2.New(32, 32)
        t:AddComponent(Corvane.Engine.Image)
        button = t:AddComponent(Corvane.Engine.Button)
        node = t
        clicks = 0
        button.Clicked:AddListener(function() clicks = clicks + 1 end)
        """;

    [Fact]
    public void A_pointer_click_runs_the_Lua_click_listener_while_the_button_is_interactable()
    {
        using var lua = new BoundLua();
        lua.Run(MakeButton);
        var backend = (HeadlessBackend)lua.World.Backend;
        // One full click at (16, 16), the middle of the 32 by 32 button. Each input change gets a
        // World.Step of its own, so the move, the press and the release fall in separate frames.
        void Click()
        {
            backend.MovePointer(new Vector2(16, 16));
            lua.World.Step();
            backend.SetPointerButton(PointerButton.Primary, true);
            lua.World.Step();
            backend.SetPointerButton(PointerButton.Primary, false);
            lua.World.Step();
        }

        Click();
        Assert.Equal(1.0, lua.Value("clicks"));

        // Disabled through the button but read back through its transform: both names reach the
        // same state. The click that follows must leave the count at 1.
        lua.Run("button:SetBtnEnable(false)");
        Assert.Equal(false, lua.Value("node.interactable"));
        Click();
        Assert.Equal(1.0, lua.Value("clicks"));

        // The opposite direction: written through the transform and read from the Button. The
        // count then goes from 1 to 2, so the listener survived being disabled.
        lua.Run("node.interactable = true");
        Assert.True(((Button)lua.Value("button")!).Interactable);
        Click();
        Assert.Equal(2.0, lua.Value("clicks"));
    }

    [Fact]
    public void Interactable_on_an_object_without_a_control_logs_and_gives_nothing()
    {
        using var lua = new BoundLua();
        lua.State.SetGlobal("t", lua.World.CreateObject("bare").Transform);
        // The read gives nil, which arrives here as null, and raises no Lua error. The only trace
        // is a log line that ends with the property's name.
        Assert.Null(lua.Value("t.interactable"));
        Assert.Contains(lua.Log.Framework("[Log]"), l => l.EndsWith("(Transform.interactable)", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_reads_and_writes_an_input_field_when_the_object_has_no_label()
    {
        using var lua = new BoundLua();
        var obj = lua.World.CreateUiObject("name");
        var field = obj.AddComponent<InputField>();
        field.Content = "typed";
        lua.State.SetGlobal("t", obj.Transform);
        Assert.Equal("typed", lua.Value("t.text"));
        // SetText and the text property both end at the InputField, the only control on this
        // object that holds text.
        lua.Run("t:SetText('set from Lua')");
        Assert.Equal("set from Lua", field.Content);
    }

    [Fact]
    public void A_slider_value_set_from_Lua_is_clamped_and_reaches_its_Lua_listener()
    {
        using var lua = new BoundLua();
        var slider = lua.World.CreateUiObject("volume").AddComponent<Slider>();
        lua.State.SetGlobal("s", slider);
        // The upper bound is set before the value so that 4 lies inside the range, and the
        // listener is added before the value so that it hears the change.
        lua.Run("""
            s.MaxValue = 10
            s:AddValueChangedListener(function(v) heard = v end)
            s.Value = 4
            """);
        Assert.Equal(4, slider.Value);
        Assert.Equal(4.0, lua.Value("heard"));
        // 12 is above the maximum of 10, so 10 is stored. The listener is given the clamped 10 and
        // not the 12 that was asked for, and the normalized value is 1, the top of the range.
        lua.Run("s.Value = 12");
        Assert.Equal(10.0, lua.Value("s.Value"));
        Assert.Equal(10.0, lua.Value("heard"));
        Assert.Equal(1.0, lua.Value("s.NormalizedValue"));
    }

    [Fact]
    public void Material_reads_and_writes_the_graphics_material()
    {
        using var lua = new BoundLua();
        var image = lua.World.CreateUiObject("icon").AddComponent<Image>();
        var material = new Material("glow", lua.World.Shaders.Find("ui"));
        lua.State.SetGlobal("c", image);
        lua.State.SetGlobal("m", material);
        // The material must come out as the very object that went in, both on the C# side and when
        // read again from Lua, hence Assert.Same. Assigning nil clears it to null.
        lua.Run("c.material = m");
        Assert.Same(material, image.Material);
        Assert.Same(material, lua.Value("c.material"));
        lua.Run("c.material = nil");
        Assert.Null(image.Material);
    }

    [Fact]
    public void Invoking_a_buttons_click_event_from_Lua_runs_its_Lua_listeners()
    {
        using var lua = new BoundLua();
        lua.Run(MakeButton);
        // No pointer input and no World.Step: Invoke runs the listeners before it returns. Two
        // calls give two clicks, while ListenerCount stays at the one listener MakeButton added.
        lua.Run("button.Clicked:Invoke() button.Clicked:Invoke()");
        Assert.Equal(2.0, lua.Value("clicks"));
        Assert.Equal(1.0, lua.Value("button.Clicked.ListenerCount"));
    }

    [Fact]
    public void Tints_made_in_Lua_set_a_selectables_colours_and_read_back()
    {
        using var lua = new BoundLua();
        lua.Run(MakeButton);
        // The fifth argument is the multiplier. The fade time is left out and takes its default,
        // as it does in the expected value built below.
        lua.Run("""
            local TintColors, grey = Corvane.Engine.TintColors, Color.New(0.5, 0.5, 0.5)
            button.Colors = TintColors.New(Color.New(1, 0, 0), grey, grey, grey, 0.5)
            tints = button.Colors
            """);
        var button = (Button)lua.Value("button")!;
        Assert.Equal(new TintColors(new Color(1, 0, 0), new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f),
            new Color(0.5f, 0.5f, 0.5f), Multiplier: 0.5f), button.Colors);
        // 0.1 has no exact binary form, so the fade time is rounded to one decimal to keep stray
        // digits out of the text. The values 1, 0 and 0.5 are exact and need no format.
        Assert.Equal("1 0 0.5 0.1", lua.Value("""
            tints.Normal.r .. ' ' .. tints.Normal.g .. ' ' .. tints.Multiplier .. ' ' .. string.format('%.1f', tints.FadeSeconds)
            """));
        // A copy: equal to what the control holds now, and unchanged when the control's tints change.
        Assert.Equal(true, lua.Value("tints == button.Colors"));
        lua.Run("button.Colors = Corvane.Engine.TintColors.Default");
        Assert.Equal(TintColors.Default, button.Colors);
        Assert.Equal(false, lua.Value("tints == button.Colors"));
        Assert.Equal(1.0, lua.Value("tints.Normal.r"));
        // A Lua Color is a plain table, so the setter refuses it by type, and the message says
        // table and not Color.
        var error = Assert.Throws<LuaException>(() => lua.Run("button.Colors = Color.New(1, 0, 0)"));
        Assert.Contains("expected TintColors, got table", error.Message);
    }

    [Fact]
    public void A_text_measures_its_content_as_laid_out_now()
    {
        using var lua = new BoundLua();
        var text = lua.World.CreateUiObject("label").AddComponent<Text>();
        lua.State.SetGlobal("label", text);
        // With neither a font nor content set, the width is 0 and measuring does not fail.
        Assert.Equal(0.0, lua.Value("label.PreferredWidth"));
        text.Font = new Font("dejavu", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        lua.Run("label.FontSize = 20 label.Content = 'Hi'");
        var one = (double)lua.Value("label.PreferredWidth")!;
        // The range is loose because the exact width depends on the font's glyphs. The height is
        // exact: one line at font size 20 is 20 high.
        Assert.InRange(one, 10, 40);
        Assert.Equal(20.0, lua.Value("label.PreferredHeight"));
        // Measured right after the change, with no frame drawn in between.
        lua.Run("label.Content = 'Hi Hi\\nHi'");
        // The width is that of the widest line, 'Hi Hi': two times 'Hi' plus a space, so between
        // two and three times the first width. Two lines of 20 give the height of 40.
        Assert.InRange((double)lua.Value("label.PreferredWidth")!, 2 * one, 3 * one);
        Assert.Equal(40.0, lua.Value("label.PreferredHeight"));
    }

    [Fact]
    public void A_font_fallback_set_from_Lua_widens_the_text_by_the_Chinese_glyphs_and_a_cycle_is_a_Lua_error()
    {
        using var lua = new BoundLua();
        var text = lua.World.CreateUiObject("label").AddComponent<Text>();
        lua.State.SetGlobal("label", text);
        lua.State.SetGlobal("latin", new Font("latin", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")));
        lua.State.SetGlobal("chinese", new Font("chinese", File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")));
        lua.Run("label.Font = latin label.FontSize = 20 label.Content = '你好'");
        var missing = (double)lua.Value("label.PreferredWidth")!; // the Latin font's missing-glyph boxes

        // Only the font changes here, not the label. The next read of PreferredWidth must still
        // see the new fallback.
        lua.Run("latin.Fallback = chinese");
        var fallen = (double)lua.Value("label.PreferredWidth")!;
        // latin already falls back to chinese, so this link would close the loop latin, chinese,
        // latin. It is refused when it is assigned, and chinese keeps a nil fallback, as the last
        // assertion checks.
        var error = Assert.Throws<LuaException>(() => lua.Run("chinese.Fallback = latin"));

        Assert.Equal(true, lua.Value("latin.Fallback == chinese"));
        Assert.NotEqual(missing, fallen);
        Assert.InRange(fallen, 2 * 15, 2 * 20); // two Chinese characters at a 20-pixel line height
        Assert.Contains("font 'chinese' cannot fall back to 'latin': the fallback chain would lead back to 'chinese'", error.Message);
        Assert.Equal(true, lua.Value("chinese.Fallback == nil"));
    }
}
