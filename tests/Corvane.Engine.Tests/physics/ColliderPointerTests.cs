/*
 * Checks that pointer clicks reach objects in the world through their colliders, and that canvas
 * graphics take precedence. Each test builds a UiScene with a camera, steps it once, clicks at a
 * screen pixel and reads the events that a PointerRecorder collected.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class ColliderPointerTests
{
    // A camera at z = -10 showing 20 pixels a unit on the 200 x 200 screen; a 2 x 2 area at the
    // origin covers pixels 80 to 120 both ways.
    [Theory]
    [InlineData(100, 100, true)]   // the centre
    [InlineData(118, 82, true)]    // inside a corner
    [InlineData(150, 100, false)]  // beside it
    public void Click_OnAWorldCollider_ReachesItsObjectWithThePressCamera(float x, float y, bool hits)
    {
        // At 20 pixels a unit, pixel (118, 82) lies 0.9 units from the centre on each axis, inside
        // the half size of 1, while x = 150 lies 2.5 units away.
        using var ui = new UiScene();
        var camera = ui.World.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var target = ui.World.CreateObject("coin");
        target.AddComponent<BoxArea2D>().Size = new Vector2(2, 2);
        var recorder = target.AddComponent<PointerRecorder>();
        ui.Step();

        ui.Click(x, y);

        Assert.Equal(hits ? ["coin:enter", "coin:down", "coin:up", "coin:click"] : [], recorder.Events);
        // The press camera is recorded only on a hit; a miss leaves it null.
        Assert.Same(hits ? camera : null, recorder.LastPressCamera);
    }

    [Fact]
    public void Click_WhereACanvasGraphicCoversTheCollider_GoesToTheGraphic()
    {
        using var ui = new UiScene();
        ui.World.CreateObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var coin = ui.World.CreateObject("coin");
        coin.AddComponent<BoxArea2D>().Size = new Vector2(2, 2);
        var under = coin.AddComponent<PointerRecorder>();
        var over = ui.Add<PointerRecorder>("panel", new Vector2(100, 100), new Vector2(50, 50));
        ui.Step();

        ui.Click(100, 100);

        // The click is not shared: the covered collider hears nothing, not even an enter.
        Assert.Empty(under.Events);
        Assert.Contains("panel:click", over.Events);
    }
}
