/*
 * Runs the Lua examples of the framework page as tests, so that the page cannot drift from the
 * bindings. Snippets yields one index per fenced block, and Snippet_runs reads the page again,
 * takes the block at that index and runs it against prepared UI objects. What is asserted
 * afterwards depends on the words the example contains.
 */
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Binding;

// Every Lua example in docs/lua-framework.md runs in a bound state, with `panel` a UI rectangle whose child
// 'title' has a text, and `button` and `slider` controls.
[Collection(FrameworkLogCollection.Name)]
public sealed partial class FrameworkDocSnippetTests
{
    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy group stops at the nearest closing
    /// fence. The line feed must follow "lua" directly.
    /// </summary>
    [GeneratedRegex("```lua\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    public static TheoryData<int> Snippets()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < LuaBlock().Matches(Page()).Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Snippets))]
    public void Snippet_runs(int index)
    {
        using var lua = new BoundLua();
        var panel = lua.World.CreateUiObject("panel");
        var title = lua.World.CreateUiObject("title", panel.Transform);
        var text = title.AddComponent<Text>();
        // Hidden at first, so the ActiveSelf check below proves that the example showed it.
        title.SetActive(false);
        lua.State.SetGlobal("panel", panel.Transform);
        lua.State.SetGlobal("button", lua.World.CreateUiObject("button").AddComponent<Button>());
        var slider = lua.World.CreateUiObject("slider").AddComponent<Slider>();
        lua.State.SetGlobal("slider", slider);
        var snippet = LuaBlock().Matches(Page())[index].Groups[1].Value;
        try
        {
            lua.State.DoString(snippet, $"=snippet {index}");
        }
        finally
        {
            // An example may set this static slot, which would outlive the Lua state.
            ZEBFrame_NotificationToLua.OnPause = null;
        }
        // An example that mentions the slider must leave it at 0.5.
        if (snippet.Contains("slider", StringComparison.Ordinal))
            Assert.Equal(0.5f, slider.Value);
        // An example that calls a method on panel must do all three things checked below: show the
        // title, set its text to "Hi" and move the panel to x = 100.
        if (!snippet.Contains("panel:", StringComparison.Ordinal)) return;
        Assert.True(title.ActiveSelf);
        Assert.Equal("Hi", text.Content);
        Assert.Equal(100, panel.Transform.LocalPosition.X);
    }

    private static string Page() => File.ReadAllText(Path.Combine(LuaReferenceTests.RepositoryRoot(), "docs", "lua-framework.md"));
}
