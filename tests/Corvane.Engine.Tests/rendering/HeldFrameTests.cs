using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>
/// A frame shown while the scripts are held (a debugger stopped them mid-frame): the last frame drawn with an overlay
/// over it, and nothing of the held scene's changes until frames run again.
/// </summary>
public sealed class HeldFrameTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    [Fact]
    public void A_held_frame_shows_the_last_frame_under_the_overlay_and_the_next_frame_shows_neither_overlay_nor_stale_picture()
    {
        using var ui = new UiScene();
        var backdrop = ui.AddImage("backdrop", new Vector2(100, 100), new Vector2(200, 200), colour: new Color(1, 0, 0));
        ui.Step(3);
        var overlay = Banner(ui.World);

        // what the scripts changed before they stopped does not show: the frame on screen is the last one drawn
        backdrop.Color = new Color(0, 1, 0);
        ui.World.ShowHeldFrame(overlay, new InputSnapshot(), redraw: true);

        var held = Screen(ui);
        Assert.Equal(Blue, At(held, 100, 10));
        Assert.Equal(Red, At(held, 100, 150));

        ui.Step();

        var after = Screen(ui);
        Assert.Equal(Green, At(after, 100, 10));
        Assert.Equal(Green, At(after, 100, 150));
    }

    [Fact]
    public void A_held_frame_that_is_not_redrawn_draws_nothing_and_an_unchanged_next_frame_still_takes_the_overlay_away()
    {
        using var ui = new UiScene();
        ui.AddImage("backdrop", new Vector2(100, 100), new Vector2(200, 200), colour: new Color(1, 0, 0));
        ui.Step(3);
        var overlay = Banner(ui.World);
        ui.World.ShowHeldFrame(overlay, new InputSnapshot(), redraw: true);
        var drawnBefore = ui.World.LastRender.Drawn;

        ui.World.ShowHeldFrame(overlay, new InputSnapshot(), redraw: false);
        Assert.Equal(Blue, At(Screen(ui), 100, 10));

        ui.Step();

        Assert.False(drawnBefore);
        Assert.True(ui.World.LastRender.Drawn);
        Assert.Equal(Red, At(Screen(ui), 100, 10));
    }

    // A blue band across the top 40 pixels, on a canvas of its own that ordinary frames do not draw.
    private static Canvas Banner(World world)
    {
        var root = world.CreateUiObject("overlay");
        var canvas = root.AddComponent<Canvas>();
        var band = world.CreateUiObject("band", root.Transform).UiRect!;
        band.AnchorMin = new Vector2(0, 1);
        band.AnchorMax = new Vector2(1, 1);
        band.Pivot = new Vector2(0.5f, 1);
        band.SizeDelta = new Vector2(0, 40);
        band.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 1);
        canvas.Enabled = false;
        return canvas;
    }

    private static byte[] Screen(UiScene ui)
    {
        var screen = new byte[UiScene.Size * UiScene.Size * 4];
        ui.Backend.Device.ReadScreen(screen);
        return screen;
    }

    // (x, y) from the top left, as the screen's rows come
    private static Color32 At(byte[] screen, int x, int y)
    {
        var i = (y * UiScene.Size + x) * 4;
        return new Color32(screen[i], screen[i + 1], screen[i + 2], screen[i + 3]);
    }
}
