using System.Numerics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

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

        lua.Run("button:SetBtnEnable(false)");
        Assert.Equal(false, lua.Value("node.interactable"));
        Click();
        Assert.Equal(1.0, lua.Value("clicks"));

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
        lua.Run("t:SetText('set from Lua')");
        Assert.Equal("set from Lua", field.Content);
    }

    [Fact]
    public void A_slider_value_set_from_Lua_is_clamped_and_reaches_its_Lua_listener()
    {
        using var lua = new BoundLua();
        var slider = lua.World.CreateUiObject("volume").AddComponent<Slider>();
        lua.State.SetGlobal("s", slider);
        lua.Run("""
            s.MaxValue = 10
            s:AddValueChangedListener(function(v) heard = v end)
            s.Value = 4
            """);
        Assert.Equal(4, slider.Value);
        Assert.Equal(4.0, lua.Value("heard"));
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
        lua.Run("c.material = m");
        Assert.Same(material, image.Material);
        Assert.Same(material, lua.Value("c.material"));
        lua.Run("c.material = nil");
        Assert.Null(image.Material);
    }
}
