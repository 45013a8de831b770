using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.EndToEnd.Tests;

/// <summary>The packed sample hall in a real window (under Xvfb in ./test.sh), against a demo server process.</summary>
public sealed class WindowShotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-window-").FullName;

    [Fact]
    public async Task The_login_screen_draws_in_the_window_against_a_served_hall()
    {
        var package = Path.Combine(_folder, "package");
        BundlePacker.PackHall(Path.Combine(SampleHall.RepositoryRoot, "src", "host", "obj", "hall-source"), package);
        var port = FreePort();
        using var server = Corvane([], "serve", "--port", port.ToString(), "--db", Path.Combine(_folder, "demo.db"));
        var shot = Path.Combine(_folder, "login.png");
        try
        {
            using var hall = Corvane(new() { ["CORVANE_SERVER"] = $"127.0.0.1:{port}" },
                "run", "--package", package, "--data", Path.Combine(_folder, "data"), "--frames", "120", "--screenshot", shot);
            var output = hall.StandardOutput.ReadToEndAsync();
            var errors = hall.StandardError.ReadToEndAsync();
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
        Assert.True(RaylibImageCodec.Instance.TryDecode(File.ReadAllBytes(shot), ".png", out var picture, out var error), error);
        foreach (var (x, y, rgb, what) in new[]
        {
            (40, 40, 0x12172E, "the night sky"),
            (640, 478, 0xCC262E, "the login button"),
            (640, 700, 0x08331F, "the felt strip"),
        })
        {
            var i = (y * picture.Width + x) * 4;
            var (r, g, b) = (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
            Assert.True(Math.Abs(r - (rgb >> 16)) <= 16 && Math.Abs(g - ((rgb >> 8) & 0xFF)) <= 16 && Math.Abs(b - (rgb & 0xFF)) <= 16,
                $"{what} at ({x}, {y}) is #{r:X2}{g:X2}{b:X2}, not #{rgb:X6}");
        }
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
