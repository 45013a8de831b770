using System.Text.RegularExpressions;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Devtools;

/// <summary>The sampling profiler over a hall's frames: where Lua spends its time, C# calls counted for their caller.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed partial class LuaProfilerTests
{
    private const string EmptyMain = "local Main = {} function Main.Init() end function Main.Start() end return Main";

    // spin burns Lua time; hashing spends its time inside a C# call (Util.Md5).
    private const string Hot = """
        local M = {}
        local text = string.rep('chips', 200000)
        function M.spin() local s = 0 for i = 1, 3000000 do s = s + math.sin(i) end return s end
        function M.hashing() for _ = 1, 4 do Corvane.Util.Md5(text) end end
        function M.update() M.spin() M.hashing() end
        return M
        """;

    [GeneratedRegex(@"^\s*(\d+)\s+[\d.]+%\s+(\d+)\s+(\S+)$", RegexOptions.Multiline)]
    private static partial Regex TopLine();

    [Fact]
    public void A_hot_function_tops_the_list_and_a_slow_CSharp_call_counts_for_its_caller()
    {
        using var hall = new HallRun(EmptyMain);
        var dev = hall.Source + "/dev/_Hall/HallLua";
        Directory.CreateDirectory(dev);
        File.WriteAllText(dev + "/Main.lua", EmptyMain);
        File.WriteAllText(dev + "/hot.lua", Hot);
        hall.Start(hall.Source + "/dev");
        hall.RunLua("UpdateBeat:Add(require('hot').update)");
        var folded = hall.Source + "/profile.folded";

        string top;
        using (var profiler = LuaProfiler.Start(hall.App!.Lua!))
        {
            hall.Step(10);
            top = profiler.Stop(folded);
        }

        var rows = TopLine().Matches(top).Select(m => (Samples: int.Parse(m.Groups[1].Value), InCSharp: int.Parse(m.Groups[2].Value), Name: m.Groups[3].Value)).ToList();
        Assert.True(rows.Count >= 2, top);
        Assert.Equal("hot:spin", rows[0].Name);
        var hashing = rows.Single(r => r.Name == "hot:hashing");
        Assert.True(hashing.InCSharp > hashing.Samples / 2, top);
        // Folded lines run from the root to the function, each with its count.
        // (a function called from a handler list has no name and shows as file:line).
        Assert.Contains(File.ReadAllLines(folded), line => Regex.IsMatch(line, @"^corvane\.start:\d+;corvane\.start:UpdateBeat;xpcall;hot:5;hot:spin \d+$"));
        Assert.Null(hall.App.Lua!.EnteringFromHost);
    }
}
