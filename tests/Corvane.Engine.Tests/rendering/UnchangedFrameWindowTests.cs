using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine.Tests;

/// <summary>
/// What the X screen shows of the window across undrawn frames. Other tests' windows may share the display, so a
/// point is read only while this process's window is on top there (raised when another covers it).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UnchangedFrameWindowTests(WindowThread window)
{
    private const int UndrawnFrames = 5;

    [WindowFact]
    public void An_undrawn_frame_keeps_the_last_picture_in_the_window_and_a_change_shows_in_the_next_frame()
    {
        var (kept, drawnAfterChange, changed) = window.Run(() =>
        {
            using var world = RedWindow(out var image, out var x, out var y);
            var kept = ReadAfterUndrawnFrames(world, x, y);
            image.Color = new Color(0, 0, 1);
            world.Step();
            var drawn = world.LastRender.Drawn;
            // the swap is done; the X server may take a moment to show what it was sent
            return (kept, drawn, ReadUntil(world, x, y, 0x0000FF));
        });

        Assert.Equal(0xFF0000, kept);
        Assert.True(drawnAfterChange, "the frame with the change was drawn");
        Assert.Equal(0x0000FF, changed);
    }

    [WindowFact]
    public void An_uncovered_window_draws_its_unchanged_frame_again()
    {
        var (redrawn, shown) = window.Run(() =>
        {
            using var world = RedWindow(out _, out var x, out var y);
            ReadAfterUndrawnFrames(world, x, y);
            var position = Raylib.GetWindowPosition();
            XScreen.CoverBriefly((int)position.X, (int)position.Y, WindowThread.Width, WindowThread.Height);
            var redrawn = false;
            for (var i = 0; i < 10 && !redrawn; i++)
            {
                world.Step();
                redrawn = world.LastRender.Drawn;
            }
            return (redrawn, ReadUntil(world, x, y, 0xFF0000));
        });

        Assert.True(redrawn, "a frame after the window was uncovered was drawn");
        Assert.Equal(0xFF0000, shown);
    }

    private World RedWindow(out Image image, out int x, out int y)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-window");
        var world = new World(window.Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        var canvas = world.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var box = world.CreateUiObject("box", canvas.Transform);
        box.UiRect!.AnchorMin = Vector2.Zero;
        box.UiRect.AnchorMax = Vector2.One;
        image = box.AddComponent<Image>();
        image.Color = new Color(1, 0, 0);
        world.Step();
        var position = Raylib.GetWindowPosition();
        (x, y) = ((int)position.X + WindowThread.Width / 2, (int)position.Y + WindowThread.Height / 2);
        return world;
    }

    // Steps until the last frames in a row drew nothing while the window was on top at the point, then reads it. A
    // window over it (another test's) is made to give way: this one is raised, which also makes it draw again.
    private static int ReadAfterUndrawnFrames(World world, int x, int y)
    {
        var undrawn = 0;
        for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(50);)
        {
            if (!XScreen.OursAt(x, y))
            {
                XScreen.RaiseOwnWindow();
                undrawn = 0;
            }
            world.Step();
            undrawn = world.LastRender.Drawn ? 0 : undrawn + 1;
            if (undrawn >= UndrawnFrames && XScreen.OursAt(x, y))
            {
                var pixel = XScreen.PixelAt(x, y);
                if (XScreen.OursAt(x, y))
                    return pixel;
            }
        }
        throw new TimeoutException($"no {UndrawnFrames} undrawn frames in a row with the window on top at ({x}, {y})");
    }

    // Reads the point until it shows the expected colour; a window over it is made to give way (and this one draws again).
    private static int ReadUntil(World world, int x, int y, int expected)
    {
        var pixel = -1;
        for (var waited = Stopwatch.StartNew(); pixel != expected && waited.Elapsed < TimeSpan.FromSeconds(10); Thread.Sleep(10))
        {
            if (XScreen.OursAt(x, y))
            {
                pixel = XScreen.PixelAt(x, y);
                continue;
            }
            XScreen.RaiseOwnWindow();
            world.Step();
        }
        return pixel;
    }
}
