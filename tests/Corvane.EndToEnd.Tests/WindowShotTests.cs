using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// The packed sample hall in a real window (under Xvfb in ./test.sh), against a demo server process. The lobby is
/// reached by a mouse click that xdotool sends to the window, as a player's would arrive.
/// </summary>
public sealed class WindowShotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-window-").FullName;

    [WindowFact]
    public async Task The_login_screen_draws_in_the_window_against_a_served_hall()
    {
        var picture = await RunHall("login.png", 120, _ => Task.CompletedTask);
        AssertColours(picture,
            (40, 40, 0x12172E, "the night sky"),
            (640, 478, 0xCC262E, "the login button"),
            (640, 700, 0x08331F, "the felt strip"));
    }

    [WindowFact]
    public async Task The_lobby_draws_in_the_window_after_a_login_by_the_mouse()
    {
        var picture = await RunHall("lobby.png", 900, async log =>
        {
            // Presses on the login button's middle, held a moment as the window library polls the mouse each frame,
            // until the hall's log says the lobby is shown; presses before the login screen is up hit nothing.
            var watch = Stopwatch.StartNew();
            while (!Logged(log, "lobby shown") && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                var window = await Xdotool(false, "search", "--onlyvisible", "--name", "^Corvane$");
                if (window.Length > 0)
                    await Xdotool(true, "mousemove", "--window", window.Split('\n')[0], "640", "512", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
                await Task.Delay(1500);
            }
            Assert.True(Logged(log, "lobby shown"), "the lobby opened after a click on the login button");
        });
        AssertColours(picture,
            (80, 420, 0xCC262E, "the dice tile"),
            (470, 420, 0x2966CC, "the cards tile"),
            (810, 400, 0x0D4D33, "the felt between the tiles and the chat"),
            (1240, 300, 0x18253F, "the chat panel"),
            (1200, 545, 0xCC262E, "the chat's send button"),
            (1120, 510, 0x0B1023, "the chat input field"),
            (600, 45, 0x12172E, "the top bar"));
        AssertSomewhere(picture, 850, 120, 120, 40, (r, g, b) => r > 200 && g > 150 && b < 90, "the chat title's gold text");
        AssertSomewhere(picture, 150, 300, 300, 50, (r, g, b) => r > 230 && g > 230 && b > 230, "the dice tile's white title");
        AssertSomewhere(picture, 850, 455, 40, 40, (r, g, b) => r > 230 && g > 180 && b < 90, "the smile on the first emoji button");
        // the welcome line: the sender in gold, then the text, whose [smile] is drawn from the atlas (a lighter yellow than gold)
        AssertSomewhere(picture, 845, 168, 60, 28, (r, g, b) => r > 200 && g > 150 && b < 90, "the welcome line's gold sender");
        AssertSomewhere(picture, 1000, 168, 235, 28, (r, g, b) => r > 240 && g > 212 && b > 60 && b < 110, "the welcome line's smile emoji");
    }

    private static bool Logged(string log, string text)
    {
        try
        {
            return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false; // the hall is writing it
        }
    }

    /// <summary>
    /// Packs the hall, serves it, runs it in a window for some frames while <paramref name="drive"/> acts (given the
    /// hall's log file, which it writes as it goes), and reads the last frame.
    /// </summary>
    private async Task<DecodedImage> RunHall(string file, int frames, Func<string, Task> drive)
    {
        var package = Path.Combine(_folder, "package");
        BundlePacker.PackHall(Path.Combine(SampleHall.RepositoryRoot, "src", "host", "obj", "hall-source"), package);
        var port = FreePort();
        using var server = Corvane([], "serve", "--port", port.ToString(), "--db", Path.Combine(_folder, "demo.db"));
        var shot = Path.Combine(_folder, file);
        var data = Path.Combine(_folder, "data-" + Path.GetFileNameWithoutExtension(file));
        try
        {
            using var hall = Corvane(new() { ["CORVANE_SERVER"] = $"127.0.0.1:{port}" },
                "run", "--package", package, "--data", data, "--frames", frames.ToString(), "--screenshot", shot);
            var output = hall.StandardOutput.ReadToEndAsync();
            var errors = hall.StandardError.ReadToEndAsync();
            await drive(Path.Combine(data, "log.txt"));
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await hall.WaitForExitAsync(limit.Token);
            Assert.True(hall.ExitCode == 0, await errors);
            Assert.Contains("hall started", await output);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
        var folder = Environment.GetEnvironmentVariable("CORVANE_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, "window-" + file), overwrite: true);
        }
        Assert.True(RaylibImageCodec.Instance.TryDecode(File.ReadAllBytes(shot), ".png", out var picture, out var error), error);
        return picture;
    }

    private static void AssertColours(DecodedImage picture, params (int X, int Y, int Rgb, string What)[] points)
    {
        foreach (var (x, y, rgb, what) in points)
        {
            var (r, g, b) = At(picture, x, y);
            Assert.True(Math.Abs(r - (rgb >> 16)) <= 16 && Math.Abs(g - ((rgb >> 8) & 0xFF)) <= 16 && Math.Abs(b - (rgb & 0xFF)) <= 16,
                $"{what} at ({x}, {y}) is #{r:X2}{g:X2}{b:X2}, not #{rgb:X6}");
        }
    }

    /// <summary>Some pixel of the rectangle (x, y from the top left, w x h) matches.</summary>
    private static void AssertSomewhere(DecodedImage picture, int x, int y, int w, int h, Func<int, int, int, bool> match, string what)
    {
        for (var row = y; row < y + h; row++)
        {
            for (var column = x; column < x + w; column++)
            {
                var (r, g, b) = At(picture, column, row);
                if (match(r, g, b)) return;
            }
        }
        Assert.Fail($"{what}: no such pixel in ({x}, {y}) {w} x {h}");
    }

    private static (int R, int G, int B) At(DecodedImage picture, int x, int y)
    {
        var i = (y * picture.Width + x) * 4;
        return (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
    }

    /// <summary>Runs xdotool and gives its output; a search that finds nothing fails, which only a checked call reports.</summary>
    private static async Task<string> Xdotool(bool check, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(!check || process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)}: {await process.StandardError.ReadToEndAsync()}");
        return process.ExitCode == 0 ? output.Trim() : "";
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static Process Corvane(Dictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "corvane.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
