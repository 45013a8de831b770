/*
 * Cuts the fenced Lua blocks out of a Markdown page and feeds them, numbered from 0, to one
 * theory. Each example gets a fresh server and BridgeWorld, finds the address in the global
 * SERVER, and must set the global done to true before StepUntil reaches its deadline.
 */
using System.Text.RegularExpressions;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>Every Lua example in docs/lua-network.md runs against the loopback server until it sets done.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed partial class DocExampleTests
{
    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the first closing
    /// fence. A greedy one would swallow everything up to the last block.
    /// </summary>
    [GeneratedRegex("```lua\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    public static TheoryData<int, string> Examples()
    {
        // Climbs from the build output towards the root. GetDirectoryName gives null above the
        // root, which ends the loop and becomes the exception below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "docs", "lua-network.md"))) dir = Path.GetDirectoryName(dir);
        var text = File.ReadAllText(Path.Combine(dir ?? throw new FileNotFoundException("docs/lua-network.md"), "docs", "lua-network.md"));
        var data = new TheoryData<int, string>();
        var index = 0;
        foreach (Match match in LuaBlock().Matches(text)) data.Add(index++, match.Groups[1].Value);
        return data;
    }

    [Theory, MemberData(nameof(Examples))]
    public void Example_runs_to_its_end(int index, string code)
    {
        using var server = new LoopbackServer();
        using var bridge = new BridgeWorld();
        bridge.Lua.SetGlobal("SERVER", server.ConnectionStr);
        bridge.Lua.DoString(code, $"=example {index}");
        bridge.StepUntil("done == true");
    }
}
