using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowBackendTests(WindowThread window)
{
    [Fact]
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

    [Fact]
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

    [Fact]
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

    [Fact]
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
}
