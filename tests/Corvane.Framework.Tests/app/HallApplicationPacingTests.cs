namespace Corvane.Framework.Tests.App;

// A later start used to be held to the hall's frame rate while its start-up routines took a frame per listed file.
[Collection(FrameworkLogCollection.Name)]
public sealed class HallApplicationPacingTests
{
    [Fact]
    public void Start_up_frames_run_unpaced_and_the_hall_rate_applies_once_Lua_has_drawn_its_first_frame()
    {
        using var hall = new HallRun();
        var app = hall.Open();
        app.World.Screen.TargetFrameRate = 60;
        var loadingRates = new List<int>();
        hall.StepUntil(() =>
        {
            if (!LuaManager.isStartOk) loadingRates.Add(app.World.Screen.TargetFrameRate);
            return LuaManager.isStartOk;
        });
        Assert.Equal(0, app.World.Screen.TargetFrameRate);
        Assert.Contains(0, loadingRates);
        hall.Step(); // the first frame Lua draws
        Assert.Equal(0, app.World.Screen.TargetFrameRate);
        hall.Step();
        Assert.Equal(ZEBFrame_AppConst.GameFrameRate, app.World.Screen.TargetFrameRate);
    }
}
