/*
 * Finds docs/lua-binding.md by walking up from the test binaries, cuts out its fenced Lua blocks
 * and runs each one as a theory case in a fresh LuaState. A snippet passes when it raises no
 * error; its results are not checked.
 */
using System.Text.RegularExpressions;

namespace Corvane.Lua.Tests.docs;

// Every Lua example in docs/lua-binding.md runs, in a started state whose routine host never resumes.
public sealed partial class DocSnippetTests
{
    private sealed class IdleHost : ILuaRoutineHost
    {
        public void WaitSeconds(double seconds, Action resume) { }
        public void WaitFrame(Action resume) { }
        public void WaitRoutine(object routine, Action resume) { }
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the nearest closing
    /// fence, so neighbouring blocks stay apart.
    /// </summary>
    [GeneratedRegex("```lua\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    public static TheoryData<int, string> Snippets()
    {
        // GetDirectoryName gives null above the root, which ends the loop and leads to the
        // FileNotFoundException below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "docs", "lua-binding.md"))) dir = Path.GetDirectoryName(dir);
        var text = File.ReadAllText(Path.Combine(dir ?? throw new FileNotFoundException("docs/lua-binding.md"), "docs", "lua-binding.md"));
        var data = new TheoryData<int, string>();
        var index = 0;
        foreach (Match match in LuaBlock().Matches(text)) data.Add(index++, match.Groups[1].Value);
        return data;
    }

    [Theory, MemberData(nameof(Snippets))]
    public void Snippet_Runs(int index, string code)
    {
        using var lua = new LuaState { RoutineHost = new IdleHost() };
        lua.Start();
        lua.SetGlobal("loading", "routine");
        lua.DoString(code, $"=snippet {index}");
    }
}
