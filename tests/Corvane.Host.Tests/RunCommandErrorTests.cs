namespace Corvane.Host.Tests;

/// <summary>`corvane run` given bad arguments or unusable paths: a reason on the error stream, exit code 1, no stack trace.</summary>
public sealed class RunCommandErrorTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-run-errors-").FullName;

    public static TheoryData<string[], string> Cases => new()
    {
        { ["--frames", "abc"], "--frames must be a whole number" },
        { ["--frames", "99999999999"], "--frames must be a whole number" },
        { ["--frames", "0"], "--frames must be a whole number" },
        { ["--frames", "-3"], "--frames must be a whole number" },
        { ["--frames", "1", "--data", "{file}/data"], "cannot create the data folder" },
        { ["--frames", "1", "--data", "{data}", "--screenshot", "{file}/shot.png"], "cannot write the screenshot" },
        { ["--frames", "1", "--data", "{data}", "--package", "{folder}/nowhere"], "no package folder" },
        // an empty name is a usage error, not an exception from the path functions
        { ["--frames", "1", "--package", ""], "--package needs a path, got ''" },
        { ["--frames", "1", "--data", ""], "--data needs a path, got ''" },
        { ["--frames", "1", "--screenshot", ""], "--screenshot needs a path, got ''" },
        // the photo answer names a picture that is there
        { ["--frames", "1", "--photo", "{folder}/nowhere.png"], "--photo: no file at '{folder}/nowhere.png'" },
        // the picture is always PNG, so another name would lie about its content
        { ["--frames", "1", "--screenshot", "{folder}/shot.jpg"], "--screenshot writes PNG: FILE must end in .png" },
        // a missing folder is named before the run, and not created
        { ["--frames", "1", "--data", "{data}", "--screenshot", "{folder}/nowhere/shot.png"], "cannot write the screenshot '{folder}/nowhere/shot.png': no folder '{folder}/nowhere'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Run_BadArgumentOrPath_FailsWithReasonAndNoStackTrace(string[] arguments, string reason)
    {
        var file = Path.Combine(_folder, "plain-file");
        File.WriteAllText(file, "not a folder");
        var expanded = arguments.Select(a => a.Replace("{file}", file).Replace("{data}", Path.Combine(_folder, "data"))
            .Replace("{folder}", _folder)).ToArray();

        var (exitCode, output, errors) = CorvaneProcess.Run(["run", "--headless", .. expanded], RunLimit);

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}{errors}");
        Assert.Contains(reason.Replace("{folder}", _folder), errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Unhandled exception", errors);
        Assert.False(Directory.Exists(Path.Combine(_folder, "nowhere")));
    }

    [Fact]
    public void Run_SceneWithAnUnknownComponent_RunsTheRestAndExitsWithOne()
    {
        var package = Directory.CreateDirectory(Path.Combine(_folder, "pkg")).FullName;
        File.WriteAllText(Path.Combine(package, "table.scene"), """
            {"objects": [{"name": "felt", "components": [{"type": "NoSuchComponent"}]}, {"name": "camera", "components": [{"type": "Camera"}]}]}
            """);

        var (exitCode, output, errors) = CorvaneProcess.Run(
            ["run", "--headless", "--frames", "3", "--package", package, "--data", Path.Combine(_folder, "data")], RunLimit);

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}{errors}");
        Assert.Contains("Error: scene 'table': 'felt': ", errors);
        Assert.Contains("corvane: the scene 'table' has 1 problem(s), logged above", errors);
    }

    public static TheoryData<string[], string[], string> Environments => new()
    {
        // a DISPLAY with no server there: the window library would crash the process
        { ["--frames", "1"], ["DISPLAY=:99"], "no display: ':99' in DISPLAY cannot be opened" },
        // only a Wayland socket: the window library speaks X11 only
        { ["--frames", "1"], ["DISPLAY", "WAYLAND_DISPLAY=wayland-99"], "no display: set DISPLAY or start Xvfb" },
        // the default data folder would land in the current folder
        { ["--headless", "--frames", "1"], ["HOME=/nowhere/home", "XDG_DATA_HOME"], "no data folder: HOME ('/nowhere/home') is no existing folder" },
        // a relative XDG_DATA_HOME is ignored, as the base directory rules say
        { ["--headless", "--frames", "1"], ["HOME=/nowhere/home", "XDG_DATA_HOME=relative"], "no data folder: HOME ('/nowhere/home') is no existing folder" },
    };

    /// <param name="variables">NAME=value sets a variable, a bare NAME removes it.</param>
    [Theory]
    [MemberData(nameof(Environments))]
    public void Run_UnusableEnvironment_FailsWithReason(string[] arguments, string[] variables, string reason)
    {
        var start = Directory.CreateDirectory(Path.Combine(_folder, "start")).FullName;
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_folder, "xdg") };
        foreach (var variable in variables)
            environment[variable.Split('=')[0]] = variable.Contains('=') ? variable[(variable.IndexOf('=') + 1)..] : null;

        var (exitCode, output, errors) = CorvaneProcess.Run(["run", .. arguments], RunLimit, start, environment);

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}{errors}");
        Assert.Contains(reason, errors);
        Assert.Empty(Directory.EnumerateFileSystemEntries(start)); // nothing written where the run started
    }

    public static TheoryData<string[], string> Usage => new()
    {
        { ["bogus"], "corvane: unknown command 'bogus'; the commands are run or lua" },
        // a run's options without the command, as in ./run.sh --headless
        { ["--headless", "--frames", "5"], "corvane: options come after a command, as in 'corvane run --headless --frames 5'" },
        { ["lua", ""], "FILE needs a path, got ''" },
    };

    [Theory]
    [MemberData(nameof(Usage))]
    public void Corvane_NoUsableCommand_SaysSoOnce(string[] arguments, string message)
    {
        var (exitCode, _, errors) = CorvaneProcess.Run(arguments, RunLimit);

        var lines = errors.Trim().Split('\n');
        Assert.Equal(1, exitCode);
        Assert.Single(lines);
        Assert.StartsWith(message, lines[0]);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
