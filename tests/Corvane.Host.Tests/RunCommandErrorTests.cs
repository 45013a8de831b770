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
        Assert.Contains(reason, errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Unhandled exception", errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
