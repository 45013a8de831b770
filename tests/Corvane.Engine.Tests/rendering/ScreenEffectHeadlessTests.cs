namespace Corvane.Engine.Tests;

public sealed class ScreenEffectHeadlessTests
{
    // The software device has no shaders: the camera's image reaches the screen unchanged, and the
    // material still gets "_Time", so what components write into it can be checked without a window.
    [Fact]
    public void Headless_DrawsTheImageUnchangedAndSetsTime()
    {
        using var scene = new HeadlessScene();
        scene.Camera.BackgroundColor = new Color(1, 0, 0);
        var shader = scene.World.Shaders.Find("swap");
        shader.FragmentSource = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0, 0.0, 1.0, 1.0); }";
        var material = new Material("swap", shader);
        scene.Camera.ScreenEffect = material;
        scene.Backend.FrameStepSeconds = 0.25;
        scene.Frame();
        var picture = scene.Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), HeadlessScene.At(picture, 50, 50));
        Assert.Equal(0.25f, material.GetFloat("_Time"), 3);
    }
}
