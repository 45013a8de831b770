using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine.Tests;

[Collection(WindowCollection.Name)]
public sealed class UnchangedFrameWindowTests(WindowThread window)
{
    [WindowFact]
    public void An_undrawn_frame_keeps_the_last_picture_in_the_window_and_a_change_shows_in_the_next_frame()
    {
        var (drawn, kept, changed) = window.Run(() =>
        {
            var root = Path.Combine(Path.GetTempPath(), "corvane-window");
            using var world = new World(window.Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
            var canvas = world.CreateUiObject("canvas");
            canvas.AddComponent<Canvas>();
            var box = world.CreateUiObject("box", canvas.Transform);
            box.UiRect!.AnchorMin = Vector2.Zero;
            box.UiRect.AnchorMax = Vector2.One;
            var image = box.AddComponent<Image>();
            image.Color = new Color(1, 0, 0);
            world.Step();
            world.Step();
            var position = Raylib.GetWindowPosition();
            var (x, y) = ((int)position.X + WindowThread.Width / 2, (int)position.Y + WindowThread.Height / 2);
            var flags = new List<bool>();
            for (var i = 0; i < 5; i++)
            {
                world.Step();
                flags.Add(world.LastRender.Drawn);
            }
            var before = XScreen.PixelAt(x, y);
            image.Color = new Color(0, 0, 1);
            world.Step();
            flags.Add(world.LastRender.Drawn);
            // the swap is done; the X server may take a moment to show what it was sent
            var after = XScreen.PixelAt(x, y);
            for (var waited = Stopwatch.StartNew(); after != 0x0000FF && waited.Elapsed < TimeSpan.FromSeconds(2); after = XScreen.PixelAt(x, y))
                Thread.Sleep(10);
            return (flags, before, after);
        });

        Assert.Equal([false, false, false, false, false, true], drawn);
        Assert.Equal(0xFF0000, kept);
        Assert.Equal(0x0000FF, changed);
    }
}
