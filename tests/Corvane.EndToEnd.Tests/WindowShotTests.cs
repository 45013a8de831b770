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
            (640, 500, 0xCC262E, "the login button"),
            (640, 700, 0x08402A, "the felt of the painted table"));
        AssertSomewhere(picture, 20, 20, 40, 40, (r, g, b) => b > r + 20 && b > 50 && r < 60, "the night sky of the painted backdrop");
        // the name field's typed text: one Text whose Chinese comes through the font's fallback, in white
        AssertSomewhere(picture, 500, 420, 120, 30, (r, g, b) => r > 230 && g > 230 && b > 230, "the guest name in its field");
    }

    [WindowFact]
    public async Task The_lobby_draws_in_the_window_after_a_login_by_the_mouse()
    {
        var picture = await RunHall("lobby.png", 900, async log => await LogInByMouse(log));
        AssertColours(picture,
            (80, 420, 0xCC262E, "the dice tile"),
            (470, 420, 0x2966CC, "the cards tile"),

            (1240, 300, 0x18253F, "the chat panel"),
            (1200, 545, 0xCC262E, "the chat's send button"),
            (1120, 510, 0x0B1023, "the chat input field"),
            (600, 45, 0x12172E, "the top bar"));
        AssertSomewhere(picture, 850, 120, 120, 40, (r, g, b) => r > 200 && g > 150 && b < 90, "the chat title's gold text");
        AssertSomewhere(picture, 20, 13, 64, 64, (r, g, b) => r > 200 && g > 150 && b > 110 && r > b + 40, "the avatar's face");
        AssertSomewhere(picture, 150, 300, 300, 50, (r, g, b) => r > 230 && g > 230 && b > 230, "the dice tile's white title");
        AssertSomewhere(picture, 850, 455, 40, 40, (r, g, b) => r > 230 && g > 180 && b < 90, "the smile on the first emoji button");
        // the welcome line: the sender and time in gold, the text under them, whose [smile] is drawn from the atlas (a
        // lighter yellow than gold)
        AssertSomewhere(picture, 845, 164, 60, 24, (r, g, b) => r > 200 && g > 150 && b < 90, "the welcome line's gold sender");
        AssertSomewhere(picture, 940, 186, 200, 26, (r, g, b) => r > 240 && g > 212 && b > 60 && b < 110, "the welcome line's smile emoji");
    }

    [WindowFact]
    public async Task The_quit_dialog_draws_in_the_window_after_escape_in_the_lobby()
    {
        var picture = await RunHall("quit.png", 900, async log =>
        {
            var window = await LogInByMouse(log);
            await Xdotool(true, "key", "--window", window, "Escape");
        });
        AssertColours(picture,
            (530, 415, 0xCC262E, "the dialog's Quit button"),
            (750, 415, 0x2966CC, "the dialog's Cancel button"),
            (420, 260, 0x1A2140, "the dialog's box"));
        AssertSomewhere(picture, 500, 270, 280, 50, (r, g, b) => r > 220 && g > 170 && b < 90, "the gold question");
        // the lobby shows through the dim, darker than it is
        var (r, _, _) = At(picture, 80, 600);
        Assert.True(r < 0x70, $"the dimmed lobby at (80, 600) has red {r}");
    }

    /// <summary>
    /// Presses on the login button's middle, held a moment as the window library polls the mouse each frame, until the
    /// hall's log says the lobby is shown (presses before the login screen is up hit nothing); gives the window's id.
    /// </summary>
    private static async Task<string> LogInByMouse(string log)
    {
        var watch = Stopwatch.StartNew();
        var window = "";
        while (!Logged(log, "lobby shown") && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            window = (await Xdotool(false, "search", "--onlyvisible", "--name", "^Corvane$")).Split('\n')[0];
            if (window.Length > 0)
                await Xdotool(true, "mousemove", "--window", window, "640", "512", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            await Task.Delay(1500);
        }
        Assert.True(Logged(log, "lobby shown"), "the lobby opened after a click on the login button");
        return window;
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
