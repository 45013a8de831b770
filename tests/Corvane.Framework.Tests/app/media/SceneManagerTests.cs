namespace Corvane.Framework.Tests.App.Media;

/// <summary>Scene changes from Lua: the completion comes one frame after the new scene is in.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class SceneManagerTests
{
    private static HallRun StartWithTableScene()
    {
        var hall = new HallRun();
        hall.Start();
        var scenes = hall.Data + "/scenes";
        Directory.CreateDirectory(scenes);
        File.WriteAllText(scenes + "/table.scene", """{"objects": [{"name": "felt"}]}""");
        hall.World.Scenes.AddSceneFolder(scenes);
        hall.RunLua("heard = {} function done() heard[#heard + 1] = Corvane.SceneManager.GetCurSceneName() end");
        return hall;
    }

    [Theory]
    // At once: the scene is in when the call returns; the callback waits one frame.
    [InlineData(false)]
    // Over frames: the scene comes later; the callback still waits one frame after it.
    [InlineData(true)]
    public void The_callback_runs_one_frame_after_the_new_scene_is_active(bool isAsync)
    {
        using var hall = StartWithTableScene();

        hall.RunLua($"Corvane.SceneManager.ChangeScene('table', {(isAsync ? "true" : "false")}, done)");
        if (!isAsync) Assert.Equal("table", hall.LuaValue("Corvane.SceneManager.GetCurSceneName()"));
        hall.StepUntil(() => hall.World.Scenes.ActiveSceneName == "table");
        var sceneFrame = hall.World.Time.FrameCount;
        Assert.Equal(0.0, hall.LuaValue("#heard"));

        hall.StepUntil(() => (double)hall.LuaValue("#heard")! > 0);

        Assert.Equal(sceneFrame + 1, hall.World.Time.FrameCount);
        Assert.Equal("table", hall.LuaValue("heard[1]"));
        Assert.NotNull(hall.World.Scenes.Find("felt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_null_callback_completes_and_a_missing_scene_calls_nothing(bool isAsync)
    {
        using var hall = StartWithTableScene();
        var async = isAsync ? "true" : "false";

        hall.RunLua($"Corvane.SceneManager.ChangeScene('table', {async}, nil)");
        hall.RunLua($"Corvane.SceneManager.ChangeScene('nowhere', {async}, done)");
        hall.Step(10);

        Assert.Equal(0.0, hall.LuaValue("#heard"));
        Assert.Contains(hall.Log, line => line.Text.StartsWith("Cannot load scene 'nowhere'"));
    }
}
