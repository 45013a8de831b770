using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowBackendTests(WindowThread window)
{
    [WindowFact]
    public void ApplyScreen_NeverSleep_LogsOnceThatTheDesktopCannot()
    {
        var warnings = window.Run(() =>
        {
            var root = Path.Combine(Path.GetTempPath(), "corvane-window");
            using var world = new World(window.Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
            var seen = new List<string>();
            // raylib's own trace lines reach the newest world from whatever test calls raylib at the time
            world.Application.LogMessageReceived += (text, _, severity) =>
            {
                if (severity == LogSeverity.Warning && !text.StartsWith("raylib: ", StringComparison.Ordinal)) seen.Add(text);
            };
            world.Screen.NeverSleep = true;
            world.Step();
            world.Screen.TargetFrameRate = 0; // another change: the settings are applied again
            world.Step();
            world.Screen.NeverSleep = false; // back to what a desktop does anyway
            world.Step();
            return seen;
        });

        Assert.Equal(["Screen.NeverSleep is not available on the window backend"], warnings);
    }

    [WindowFact]
    public void TryOpen_WhileAWindowIsOpen_FailsWithReason()
    {
        var (opened, error) = window.Run(() =>
        {
            _ = window.Backend;
            return (RaylibWindowBackend.TryOpen(100, 100, "second", out _, out var reason), reason);
        });

        Assert.False(opened);
        Assert.Equal("a window is already open in this process", error);
    }

    [WindowFact]
    public void DestroyTexture_AfterQuadsOfItWereQueued_TheyStillDrawWithIt()
    {
        // What a glyph page that grows mid-frame does to the text queued before the growth.
        var centre = window.Run(() =>
        {
            _ = window.Backend;
            var device = new RaylibRenderDevice();
            var side = Math.Min(device.ScreenWidth, device.ScreenHeight);
            Raylib.BeginDrawing();
            device.Clear(Color32.Black);
            var texture = device.CreateTexture(1, 1, [255, 0, 0, 255]);
            device.DrawQuads(texture, [new SpriteQuad
            {
                Texture = texture,
                TopLeft = Vector2.Zero, TopRight = new(side, 0), BottomRight = new(side, side), BottomLeft = new(0, side),
                U1 = 1, V1 = 1, Tint = Color32.White,
            }]);
            device.DestroyTexture(texture);
            var screen = new byte[device.ScreenWidth * device.ScreenHeight * 4];
            device.ReadScreen(screen);
            Raylib.EndDrawing();
            var i = (side / 2 * device.ScreenWidth + side / 2) * 4;
            return (screen[i], screen[i + 1], screen[i + 2]);
        });

        Assert.Equal(((byte)255, (byte)0, (byte)0), centre);
    }

    [WindowFact]
    public void BeginFrame_MouseInTheWindow_IsReportedFromTheBottomLeft()
    {
        var (position, height) = window.Run(() =>
        {
            var root = Path.Combine(Path.GetTempPath(), "corvane-window");
            using var world = new World(window.Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
            Raylib.SetMousePosition(100, 30); // raylib counts from the top left
            world.Step();
            return (world.Input.PointerPosition, world.Screen.Height);
        });

        Assert.Equal(new Vector2(100, height - 30), position);
    }

    [WindowFact]
    public void BeginFrame_AClickAndAKeyTapInsideOneFrame_ArePressedOnOneFrameAndReleasedOnTheNext()
    {
        var frames = window.Run(() =>
        {
            var root = Path.Combine(Path.GetTempPath(), "corvane-window");
            using var world = new World(window.Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
            var id = Xdotool("search --name \"corvane tests\"").Split('\n')[0];
            var position = Raylib.GetWindowPosition();
            // other tests' windows share the display: click only once this window is the one under the pointer
            for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(60)
                && !(Raylib.IsCursorOnScreen() && XScreen.OursAt((int)position.X + 60, (int)position.Y + 60));)
            {
                Xdotool($"mousemove --window {id} 60 60");
                world.Step();
            }
            world.Step();
            // Both halves of each tap reach the X server before the next event poll, so raylib alone keeps no trace of them.
            Xdotool("mousedown 1 mouseup 1 key a");
            // The frames run unpaced, and a busy X server delivers the pointer and the taps some
            // milliseconds later: frames go on, a few milliseconds apart, until three have passed since
            // both taps were seen.
            var seen = new List<(bool Button, bool Key)>();
            for (var i = 0; i < 2000 && !(SeenThenThree(seen.Select(f => f.Button)) && SeenThenThree(seen.Select(f => f.Key))); i++)
            {
                world.Step();
                seen.Add((world.Input.GetPointerButton(PointerButton.Primary), world.Input.GetKey(Key.A)));
                Thread.Sleep(2);
            }
            return seen;
        });

        // One frame held, then released: a pressed and a released edge on consecutive frames.
        Assert.Equal("0100", Shape(frames.Select(f => f.Button)));
        Assert.Equal("0100", Shape(frames.Select(f => f.Key)));
    }

    private static bool SeenThenThree(IEnumerable<bool> frames)
    {
        var list = frames.ToList();
        var first = list.IndexOf(true);
        return first >= 0 && list.Count >= first + 4;
    }

    // The frame before the first held one and the three after it, as "0" and "1".
    private static string Shape(IEnumerable<bool> frames)
    {
        var text = string.Concat(frames.Select(f => f ? '1' : '0'));
        var first = text.IndexOf('1');
        return first < 0 ? "never held: " + text : ("0" + text[first..] + "000")[..4];
    }

    private static string Xdotool(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true })!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, "xdotool " + arguments + " failed");
        return output.Trim();
    }
}
