using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.App.Scripting;

/// <summary>A hall script that grows without end meets the Lua memory ceiling: an error in the log, and the frames go on.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class MemoryCeilingRunTests
{
    // Every frame keeps 4 MB more; a second handler counts the frames.
    private const string GrowingMain = """
        local Main = {}
        function Main.Init() end
        function Main.Start()
          kept, frames = {}, 0
          UpdateBeat:Add(function() kept[#kept + 1] = string.rep('x', 4 * 1048576) .. #kept end)
          UpdateBeat:Add(function() frames = frames + 1 end)
        end
        return Main
        """;

    [Fact]
    public void A_frame_past_the_ceiling_logs_the_error_with_the_ceiling_and_the_hall_runs_on()
    {
        using var hall = new HallRun(GrowingMain) { LuaMemoryCeilingBytes = 64L << 20 };
        hall.Start();

        hall.StepUntil(() => hall.Log.Any(l => l.Text.Contains("not enough memory", StringComparison.Ordinal)), maxFrames: 100);
        var frames = (double)hall.LuaValue("frames")!;
        hall.RunLua("kept = {}");
        hall.Step(5);

        var error = hall.Log.First(l => l.Text.Contains("not enough memory", StringComparison.Ordinal)).Text;
        Assert.Contains("UpdateBeat: not enough memory (the Lua memory ceiling of 64 MB was reached: the state holds ", error);
        Assert.Equal(frames + 5, hall.LuaValue("frames"));
    }
}
