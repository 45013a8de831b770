namespace Corvane.Framework.Tests.App.Scripting;

[Collection(FrameworkLogCollection.Name)]
public sealed class StartUpTests
{
    [Fact]
    public void First_start_releases_extracts_writes_the_markers_and_runs_Main()
    {
        using var hall = new HallRun();
        hall.Start();

        Assert.Equal("Init", hall.LuaValue("calls[1]"));
        Assert.Equal("Start", hall.LuaValue("calls[2]"));
        Assert.Equal("2023-03-01 10:38:25", File.ReadAllText(hall.DataFolder + "buildtime.txt"));
        Assert.Equal("1.0", File.ReadAllText(hall.DataFolder + "lastAppVersion.txt"));
        Assert.True(File.Exists(hall.DataFolder + "hall_lua.abdata"));
    }
}
