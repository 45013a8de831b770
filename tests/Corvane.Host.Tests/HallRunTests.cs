/*
 * Runs the executable as a child process on a small hall, either packed from Lua and prefab text
 * by PackHall or laid out as a development folder, and checks the exit code, the text, the
 * screenshot and the files left behind. Run joins both output streams; tests that need the
 * environment, the working directory or the error stream alone call CorvaneProcess directly, and
 * the pipe test starts the process itself so that it can read during the run. The Lua given as
 * Main matters for how a run ends: by a frame limit, by os.exit or by being killed.
 */
using Corvane.Engine;

namespace Corvane.Host.Tests;

/// <summary>`corvane run` on hall packages built with the framework's packer, and on development sources.</summary>
public sealed class HallRunTests : IDisposable
{
    /// <summary>
    /// Limits a whole child run, and in the pipe test the wait for the printed line.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-hall-").FullName;

    // Main.Start places a full-window orange panel from the hall's "ui" bundle.
    private const string DrawingMain = """
        local Main = {}
        function Main.Init() end
        function Main.Start()
          Corvane.ResourceManager.LoadPrefab('ui', 'backdrop', nil, nil, nil)
          io.stdout:write('hall started\n') io.stdout:flush()
        end
        return Main
        """;

    /// <summary>
    /// Anchors from (0, 0) to (1, 1) with a zero sizeDelta stretch the fill over its whole parent,
    /// so any point of the window can be probed for #E07010.
    /// </summary>
    private const string Backdrop = """
        {
          "name": "backdrop", "rect": {}, "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "fill", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "fields": { "Color": "#E07010" } } ] }
          ]
        }
        """;

    [WindowFact]
    public void Run_HallPackage_InTheWindow_LuaDrawsFromTheHallBundles()
    {
        var package = PackHall();
        var screenshot = Path.Combine(_folder, "hall.png");

        // The bundles must have opened and Main.Start must have placed the panel before the
        // picture is taken; the 150 frames give them that time.
        var (exitCode, output) = Run(["run", "--package", package, "--data", Path.Combine(_folder, "data"), "--frames", "150", "--screenshot", screenshot]);

        Assert.True(exitCode == 0, $"corvane exited with {exitCode}:\n{output}");
        Assert.Contains("hall started", output);
        Assert.True(RaylibImageCodec.Instance.TryDecode(File.ReadAllBytes(screenshot), ".png", out var shot, out var error), error);
        // Two points near opposite corners and one in the centre: a panel that kept a fixed size
        // or sat in one corner would miss at least one of them.
        foreach (var (x, y) in new[] { (20, 20), (640, 360), (1260, 700) })
        {
            var i = (y * shot.Width + x) * 4;
            Assert.True(Math.Abs(shot.Rgba[i] - 0xE0) <= 8 && Math.Abs(shot.Rgba[i + 1] - 0x70) <= 8 && Math.Abs(shot.Rgba[i + 2] - 0x10) <= 8,
                $"pixel ({x}, {y}) is ({shot.Rgba[i]}, {shot.Rgba[i + 1]}, {shot.Rgba[i + 2]}), not the hall's orange");
        }
        Assert.True(File.Exists(Path.Combine(_folder, "data", "Data", "buildtime.txt")));
    }

    // Headless frames do not wait, while bundles open on worker threads in their own time: a run that
    // must reach Lua ends itself from Main.Start instead of after a count of frames.
    private const string ExitingMain = """
        local Main = {}
        function Main.Init() end
        function Main.Start() io.stdout:write('hall started\n') io.stdout:flush() os.exit(0) end
        return Main
        """;

    // prints without flushing, then keeps running
    private const string PrintingMain = """
        local Main = {}
        function Main.Init() end
        function Main.Start() print('printed from Lua') end
        return Main
        """;

    [Fact]
    public async Task Run_HallPackage_ALinePrintedByLuaReachesAPipeWhileTheHallRuns()
    {
        var package = PackHall(PrintingMain);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "run", "--headless", "--package", package, "--data", Path.Combine(_folder, "data") })
            start.ArgumentList.Add(argument);
        using var hall = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Keeps the error pipe drained. If nobody read it, a full pipe would block the child
            // and the awaited line might never come.
            _ = hall.StandardError.ReadToEndAsync();
            var printed = Task.Run(async () =>
            {
                // ReadLineAsync gives null once the stream ends, so a hall that exits without
                // printing the line yields false at once instead of using up the whole limit.
                for (var line = await hall.StandardOutput.ReadLineAsync(); line != null; line = await hall.StandardOutput.ReadLineAsync())
                {
                    if (line == "printed from Lua") return true;
                }
                return false;
            });
            // WaitAsync throws a TimeoutException when the limit passes; the finally block still
            // ends the hall then.
            Assert.True(await printed.WaitAsync(RunLimit), "the printed line did not arrive");
            // The point of the test: the script neither flushes nor exits, so output held in a
            // buffer until the process ends would only show up after the exit.
            Assert.False(hall.HasExited, "the line arrived only when the hall ended");
        }
        finally
        {
            // This run has no frame limit and its Lua never exits, so it has to be killed. Waiting
            // for the exit afterwards keeps the hall from still using the folder when Dispose
            // deletes it.
            hall.Kill(entireProcessTree: true);
            hall.WaitForExit();
        }
    }

    [Fact]
    public void Run_HallPackage_WithoutDataOrHome_IsRefusedInsteadOfWritingHere()
    {
        var package = PackHall(ExitingMain);
        // An empty folder as the working directory, so that anything written to a relative path is
        // caught by the last assertion.
        var start = Directory.CreateDirectory(Path.Combine(_folder, "start")).FullName;

        // The child inherits the test run's variables, so XDG_DATA_HOME is removed with null, not
        // just left out, and HOME names a folder that does not exist. Neither can then supply a
        // data folder.
        var (exitCode, output, errors) = CorvaneProcess.Run(["run", "--headless", "--package", package], RunLimit, start,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = null, ["HOME"] = "/nowhere/home" });

        Assert.True(exitCode == 1, $"corvane exited with {exitCode}:\n{output}{errors}");
        Assert.Contains("corvane: no data folder: HOME ('/nowhere/home') is no existing folder", errors);
        Assert.Empty(Directory.EnumerateFileSystemEntries(start));
    }

    [Fact]
    public void Run_HallPackage_WithoutData_WritesUnderXdgDataHomeByTheHallName()
    {
        var package = PackHall(ExitingMain);
        var xdg = Path.Combine(_folder, "xdg");

        var (exitCode, output, errors) = CorvaneProcess.Run(["run", "--headless", "--package", package], RunLimit,
            environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg });

        Assert.True(exitCode == 0, $"corvane exited with {exitCode}:\n{output}{errors}");
        Assert.Contains("hall started", output);
        // The last two values checked here come from the buildsettings.json that PackHall writes:
        // centerName "Test Hall" names the folder, and appVersion "1.2" is the text of
        // lastAppVersion.txt.
        var root = Path.Combine(xdg, "Corvane", "Test Hall");
        Assert.Equal("1.2", File.ReadAllText(Path.Combine(root, "Data", "lastAppVersion.txt")));
        Assert.True(File.Exists(Path.Combine(root, "Data", "hall_lua.abdata")));
        // The first log line must open with one to four digits, with or without a minus sign, and
        // then a bar: "12|" and "-1|" match, "12345|" does not.
        Assert.Matches(@"^-?\d{1,4}\|", File.ReadAllLines(Path.Combine(root, "log.txt"))[0]);
    }

    [Fact]
    public void Run_Dev_RunsTheHallLuaFromItsSourceFolder()
    {
        var dev = Path.Combine(_folder, "dev");
        Directory.CreateDirectory(Path.Combine(dev, "_Hall", "HallLua"));
        Directory.CreateDirectory(Path.Combine(dev, "StreamingAssets"));
        // The bundle list exists but is empty, so the line expected below can only come from the
        // Main.lua under _Hall/HallLua.
        File.WriteAllText(Path.Combine(dev, "StreamingAssets", "Manifeast.ablist"), "");
        File.WriteAllText(Path.Combine(dev, "_Hall", "HallLua", "Main.lua"), """
            local Main = {}
            function Main.Init() end
            function Main.Start() io.stdout:write('dev hall started\n') io.stdout:flush() os.exit(0) end
            return Main
            """);

        var (exitCode, output) = Run(["run", "--headless", "--dev", dev, "--data", Path.Combine(_folder, "data")]);

        Assert.True(exitCode == 0, $"corvane exited with {exitCode}:\n{output}");
        Assert.Contains("dev hall started", output);
    }

    [Fact]
    public void Run_HallPackage_WithUnreadableBuildSettings_FailsWithReason()
    {
        var package = PackHall();
        // Spoiled in the finished package and not in the source, so that packing succeeds and it
        // is the run that meets the bad JSON.
        File.WriteAllText(Path.Combine(package, "buildsettings.json"), "{ not json");

        var (exitCode, output) = Run(["run", "--headless", "--package", package, "--data", Path.Combine(_folder, "data"), "--frames", "1"]);

        Assert.Equal(1, exitCode);
        Assert.Contains("cannot read " + Path.Combine(package, "buildsettings.json"), output);
    }

    /// <summary>
    /// Each folder under source/hall becomes a bundle of that name, which is how 'ui' in the Lua
    /// finds backdrop.prefab. The source and package folders have fixed names inside the test's
    /// folder, so call this once per test: a second call would write over the first.
    /// </summary>
    private string PackHall(string main = DrawingMain)
    {
        var source = Path.Combine(_folder, "source");
        Write(Path.Combine(source, "hall", "hall_lua", "Main.lua"), main);
        Write(Path.Combine(source, "hall", "ui", "backdrop.prefab"), Backdrop);
        Write(Path.Combine(source, "buildsettings.json"), """{ "centerName": "Test Hall", "appVersion": "1.2" }""");
        var package = Path.Combine(_folder, "package");
        BundlePacker.PackHall(source, package);
        return package;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The error text follows all of the standard output, so the joined text does not show in which
    /// order the two were written.
    /// </summary>
    private static (int ExitCode, string Output) Run(string[] arguments)
    {
        var (exitCode, output, errors) = CorvaneProcess.Run(arguments, RunLimit);
        return (exitCode, output + errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
