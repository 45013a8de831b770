/*
 * Cuts the fenced Lua blocks out of the documentation page and runs each as a test case in a fresh
 * ModuleScript.
 */
using System.Text.RegularExpressions;

namespace Corvane.Lua.Tests.pb;

/// <summary>Every Lua example in docs/lua-modules.md runs, and its asserts hold.</summary>
public sealed partial class DocsSnippetTests
{
    public static TheoryData<int, string> Snippets()
    {
        // Climbs from the build output to the folder holding the solution file; without one,
        // Path.Combine throws on null at the root.
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Corvane.slnx"))) folder = Path.GetDirectoryName(folder)!;
        var page = File.ReadAllText(Path.Combine(folder, "docs", "lua-modules.md"));
        var snippets = new TheoryData<int, string>();
        var index = 0;
        foreach (Match match in LuaBlock().Matches(page)) snippets.Add(++index, match.Groups[1].Value);
        return snippets;
    }

    [Theory, MemberData(nameof(Snippets))]
    public void Snippet_Runs(int index, string code)
    {
        using var lua = new ModuleScript();
        var result = lua.Run(code);
        // Errors come back as text, so an example must return nothing or nil.
        Assert.True(result == "nil", $"example {index} of docs/lua-modules.md: {result}");
    }

    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
