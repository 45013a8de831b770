using System.Diagnostics;
using Corvane.Engine;
using Microsoft.Data.Sqlite;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// The packed sample hall in a real window on an X display of its own (an Xvfb started here), so the pointer that
/// xdotool moves reaches this window and no other test's, against a `corvane serve` process whose database the test
/// reads to know what was played. The run is `corvane run --frames N --screenshot`: the picture is of frame N.
/// </summary>
/// <remarks>
/// The server is a process of its own because a test process's network thread belongs to the hall that
/// <see cref="HallPlayTests"/> runs in it.
/// </remarks>
internal sealed class WindowHall : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-table-").FullName;
    private readonly PrivateDisplay _display;
    private readonly string _displayName;
    private readonly Process _server;
    private readonly string _database;
    private readonly Process _hall;
    private readonly List<string> _output = [];

    public WindowHall(int frames)
    {
        var package = Path.Combine(_folder, "package");
        BundlePacker.PackHall(Path.Combine(SampleHall.RepositoryRoot, "src", "host", "obj", "hall-source"), package);
        ShotFile = Path.Combine(_folder, "shot.png");
        _display = PrivateDisplay.Start();
        _displayName = _display.Name;
        _database = Path.Combine(_folder, "demo.db");
        var port = Ports.Free();
        _server = Start("dotnet", [], Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "serve", "--port", port.ToString(), "--db", _database);
        var serving = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        Assert.True(serving?.StartsWith("serving on", StringComparison.Ordinal) == true, "corvane serve starts: " + serving);
        _hall = Start("dotnet", new() { ["DISPLAY"] = _displayName, ["CORVANE_SERVER"] = $"127.0.0.1:{port}" },
            Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "run", "--package", package, "--data", Path.Combine(_folder, "data"),
            "--frames", frames.ToString(), "--screenshot", ShotFile);
        _hall.OutputDataReceived += (_, e) => Note(e.Data);
        _hall.ErrorDataReceived += (_, e) => Note(e.Data);
        _hall.BeginOutputReadLine();
        _hall.BeginErrorReadLine();
    }

    public string ShotFile { get; }

    /// <summary>Whether a player has logged in: the server's database holds one.</summary>
    public bool LoggedIn => Query("SELECT name FROM players").Count > 0;

    /// <summary>The result column of every settled round, in order ("BIG 6,5,3" for dice, "9:8" for cards).</summary>
    public IReadOnlyList<string> Rounds => Query("SELECT result FROM rounds ORDER BY id").Select(r => (string)r!).ToList();

    /// <summary>Clicks the window point (top-left origin) until <paramref name="done"/> holds, giving each click a few seconds to take effect.</summary>
    public void ClickUntil(int x, int y, Func<bool> done, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            Click(x, y);
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(3))
            {
                if (done()) return;
                Assert.False(_hall.HasExited, $"{what}: the hall ended first; its output:\n{Output}");
                Thread.Sleep(50);
            }
        }
        Assert.Fail($"{what}: not within 60 seconds of clicking ({x}, {y}); the hall's output:\n{Output}");
    }

    /// <summary>Whether the hall has logged a line ending in <paramref name="text"/> (log lines start with the frame).</summary>
    public bool HasLogged(string text)
    {
        lock (_output) return _output.Any(line => line.EndsWith(text, StringComparison.Ordinal));
    }

    /// <summary>Presses and releases a key (an xdotool key name, such as Escape) in the hall's window.</summary>
    public void Key(string key)
    {
        using var xdotool = Start("xdotool", new() { ["DISPLAY"] = _displayName }, "search", "--sync", "--onlyvisible", "--name", "^Corvane$",
            "key", "--window", "%1", key);
        Assert.True(xdotool.WaitForExit(TimeSpan.FromSeconds(20)) && xdotool.ExitCode == 0, "xdotool presses " + key + ": " + xdotool.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Waits for the run to end at its last frame and reads the picture of it; with $CORVANE_SCREENSHOTS set it is
    /// copied there as window-<paramref name="name"/>.png (the run's folder name when none is given).
    /// </summary>
    public async Task<DecodedImage> Picture(string? name = null)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await _hall.WaitForExitAsync(limit.Token);
        Assert.True(_hall.ExitCode == 0, Output);
        Assert.True(RaylibImageCodec.Instance.TryDecode(File.ReadAllBytes(ShotFile), ".png", out var picture, out var error), error);
        var folder = Environment.GetEnvironmentVariable("CORVANE_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(ShotFile, Path.Combine(folder, "window-" + (name ?? Path.GetFileName(_folder)) + ".png"), overwrite: true);
        }
        return picture;
    }

    // Read-only, beside the server's own connection (the database keeps a write-ahead log).
    private List<object?> Query(string sql)
    {
        var rows = new List<object?>();
        if (!File.Exists(_database)) return rows;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows.Add(reader.GetValue(0));
        return rows;
    }

    private string Output
    {
        get
        {
            lock (_output) return string.Join("\n", _output.TakeLast(40));
        }
    }

    private void Note(string? line)
    {
        if (line is null) return;
        lock (_output) _output.Add(line);
    }

    // A press held about as long as a hand holds it, so the hall's frame loop sees the button down and up.
    private void Click(int x, int y)
    {
        using var xdotool = Start("xdotool", new() { ["DISPLAY"] = _displayName },
            "mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        Assert.True(xdotool.WaitForExit(TimeSpan.FromSeconds(20)) && xdotool.ExitCode == 0, "xdotool clicks: " + xdotool.StandardError.ReadToEnd());
    }

    private static Process Start(string program, Dictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        try
        {
            return Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is needed for the window tests: run scripts/setup.sh ({e.Message})", e);
        }
    }

    public void Dispose()
    {
        foreach (var process in new[] { _hall, _server })
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
        _display.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
