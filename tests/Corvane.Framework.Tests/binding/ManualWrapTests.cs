/*
 * Exercises the convenience members that Lua gets on transforms and components, such as SetActive,
 * x, width, text and SubGet. Each test builds objects in the BoundLua world, hands one to Lua as a
 * global, runs a line of script and checks the C# side. The last two tests cover shared behaviour:
 * a failing member logs and gives nil instead of raising, and the members occupy entries of the
 * static TryCatch pool.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Binding;

[Collection(FrameworkLogCollection.Name)]
public sealed class ManualWrapTests
{
    [Theory]
    // A boolean alone acts on the transform's own object; a path picks the child; an empty path is the object itself.
    [InlineData("t:SetActive(false)", false, true)]
    [InlineData("t:SetActive('child', false)", true, false)]
    [InlineData("t:SetActive('', false)", false, true)]
    [InlineData("t:Hide('child')", true, false)]
    [InlineData("t:Hide()", false, true)]
    public void SetActive_Hide_and_Show_act_on_the_target(string call, bool parentActive, bool childActive)
    {
        using var lua = new BoundLua();
        var parent = lua.World.CreateObject("parent");
        var child = lua.World.CreateObject("child", parent.Transform);
        lua.State.SetGlobal("t", parent.Transform);
        lua.Run(call);
        // ActiveSelf is an object's own flag, so hiding the parent leaves the child's at true, as
        // the first row shows.
        Assert.Equal(parentActive, parent.ActiveSelf);
        Assert.Equal(childActive, child.ActiveSelf);
        // In the rows that hid the parent this runs under an inactive parent, and the child's flag
        // must still come out true.
        lua.Run("t:Show('child')");
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Writing_x_changes_only_that_coordinate()
    {
        using var lua = new BoundLua();
        var node = lua.World.CreateObject("node");
        // Three different values, so a write that reached the wrong coordinate or reset another
        // one would show.
        node.Transform.LocalPosition = new Vector3(1, 2, 3);
        lua.State.SetGlobal("t", node.Transform);
        lua.Run("t.x = 7");
        Assert.Equal(new Vector3(7, 2, 3), node.Transform.LocalPosition);
        Assert.Equal(2.0, lua.Value("t.y"));
    }

    [Fact]
    public void Width_height_and_size_read_and_write_the_size_delta()
    {
        using var lua = new BoundLua();
        var panel = lua.World.CreateUiObject("panel");
        // The transform of a UI object is a UiRect, which has the size delta. A plain object has
        // no such rectangle, and the failure test below relies on that.
        var rect = (UiRect)panel.Transform;
        rect.SizeDelta = new Vector2(10, 20);
        lua.State.SetGlobal("t", rect);
        lua.Run("t.width = 30");
        Assert.Equal(new Vector2(30, 20), rect.SizeDelta);
        lua.Run("t.size = Vector2.New(4, 5)");
        Assert.Equal(new Vector2(4, 5), rect.SizeDelta);
        Assert.Equal(5.0, lua.Value("t.height"));
    }

    [Fact]
    public void Text_reads_the_label_and_gives_an_empty_text_without_one()
    {
        using var lua = new BoundLua();
        var label = lua.World.CreateObject("label");
        var text = label.AddComponent<Text>();
        var bare = lua.World.CreateObject("bare");
        lua.State.SetGlobal("label", label.Transform);
        lua.State.SetGlobal("bare", bare.Transform);
        // The bare object has no Text, so the write to it is dropped without an error and the
        // later read gives an empty string.
        lua.Run("label:SetText('hello'); bare.text = 'lost'");
        Assert.Equal("hello", text.Content);
        Assert.Equal("hello", lua.Value("label.text"));
        Assert.Equal("", lua.Value("bare.text"));
    }

    [Fact]
    public void AddComponent_FindChild_and_SubGet_reach_the_target_objects_components()
    {
        using var lua = new BoundLua();
        var parent = lua.World.CreateObject("parent");
        var child = lua.World.CreateObject("child", parent.Transform);
        lua.State.SetGlobal("t", parent.Transform);
        // The component type is passed as its class table. The second call must return the
        // existing Text and not add another; SubGet below takes the type as a string instead.
        lua.Run("first = t:AddComponent('child', Corvane.Engine.Text); again = t:AddComponent('child', Corvane.Engine.Text)");
        var text = child.GetComponent<Text>();
        Assert.NotNull(text);
        Assert.Same(text, lua.Value("again"));
        Assert.Same(child.Transform, lua.Value("t:FindChild('child')"));
        Assert.Null(lua.Value("t:FindChild('nobody')"));
        Assert.Same(text, lua.Value("t:SubGet('child', 'Text')"));
    }

    [Fact]
    public void Component_members_act_on_their_own_object()
    {
        using var lua = new BoundLua();
        var label = lua.World.CreateObject("label");
        var text = label.AddComponent<Text>();
        lua.State.SetGlobal("c", text);
        lua.State.SetGlobal("t", label.Transform);
        // The flag is read between Hide and Show, so it records the hidden state. Setting enabled
        // through the transform reaches the Text on the same object.
        lua.Run("c:Hide(); hidden = c.activeSelf; c:Show(); t.enabled = false");
        Assert.Equal(false, lua.Value("hidden"));
        Assert.True(label.ActiveSelf);
        Assert.False(text.Enabled);
        lua.Run("c.color = Color.New(1, 0, 0, 1)");
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
    }

    [Fact]
    public void A_failing_member_logs_its_class_and_name_and_gives_Lua_nothing()
    {
        using var lua = new BoundLua();
        var node = lua.World.CreateObject("node");
        lua.State.SetGlobal("t", node.Transform);
        // A plain transform has no width, so the member fails, yet Lua gets nil and the script
        // goes on.
        Assert.Null(lua.Value("t.width"));
        lua.Run("t:SetActive('nobody', false)");
        // A path that finds no child must not fall back to the object itself.
        Assert.True(node.ActiveSelf);
        var lines = lua.Log.Framework("[Log]");
        Assert.Contains(lines, l => l.StartsWith("bad argument #1 to 'width' (", StringComparison.Ordinal) && l.EndsWith("(Transform.width)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("'nobody'", StringComparison.Ordinal) && l.EndsWith("(Transform.SetActive)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_standard_members_take_43_pool_entries_which_a_second_state_reuses()
    {
        // Fills the pool once and disposes the state. The list is static, so its entries stay
        // behind.
        using (new BoundLua()) { }
        Assert.Equal(43, TryCatch.list.Count);
        // 43 entries used and 57 free make a pool of 100.
        Assert.Equal(57, TryCatch.PoolSize - TryCatch.list.Count);
        using var lua = new BoundLua();
        // Without reuse the second state would have raised the count to 86.
        Assert.Equal(43, TryCatch.list.Count);
        var node = lua.World.CreateObject("node");
        lua.State.SetGlobal("t", node.Transform);
        // Shows that a reused entry still works for the new state.
        lua.Run("t.y = 4");
        Assert.Equal(4, node.Transform.LocalPosition.Y);
    }
}
