using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Binding;

// Every Lua example in docs/lua-framework.md runs in a bound state, with `panel` a UI rectangle whose child
// 'title' has a text.
[Collection(FrameworkLogCollection.Name)]
public sealed partial class FrameworkDocSnippetTests
{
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
        title.SetActive(false);
        lua.State.SetGlobal("panel", panel.Transform);
        try
        {
            lua.State.DoString(LuaBlock().Matches(Page())[index].Groups[1].Value, $"=snippet {index}");
        }
        finally
        {
            ZEBFrame_NotificationToLua.OnPause = null;
        }
        if (index != 1) return;
        Assert.True(title.ActiveSelf);
        Assert.Equal("Hi", text.Content);
        Assert.Equal(100, panel.Transform.LocalPosition.X);
    }

    private static string Page() => File.ReadAllText(Path.Combine(LuaReferenceTests.RepositoryRoot(), "docs", "lua-framework.md"));
}
