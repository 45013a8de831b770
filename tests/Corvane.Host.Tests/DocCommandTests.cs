using System.Text.RegularExpressions;

namespace Corvane.Host.Tests;

/// <summary>
/// Every command in the shell blocks of the README and docs/host.md runs from the repository root as
/// written and succeeds; a trailing "# prints: TEXT" comment is checked against its output. The few
/// that cannot run as written inside a test run are listed in <see cref="RunInstead"/> with the form
/// that runs in their place. `./run.sh ARGS` sets up and builds before it runs the executable with
/// ARGS, which would rebuild the product under the running tests: one row runs the script itself, the
/// others run the executable built beside the tests with their ARGS.
/// </summary>
public sealed partial class DocCommandTests : IDisposable
{
    private static readonly string[] Pages = ["README.md", "docs/host.md"];
    private static readonly TimeSpan CommandLimit = TimeSpan.FromMinutes(5);
    private const string RunScript = "./run.sh";
    private const string RunScriptPage = "README.md";

    private static readonly Dictionary<string, string?> RunInstead = new()
    {
        // ./test.sh runs this check: running it from here would never end
        ["./test.sh"] = null,
        // opens the window until someone closes it: the same window run, ended by a frame limit
        ["./run.sh"] = "./run.sh run --frames 30",
    };

    private readonly string _data = Directory.CreateTempSubdirectory("corvane-doc-commands-").FullName;

    /// <summary>The commands that run without a display (./run.sh starts a private one for a window run).</summary>
    public static TheoryData<string, string> Commands() => Rows(needsDisplay: false);

    /// <summary>The commands that open a window on the display the tests were given.</summary>
    public static TheoryData<string, string> WindowCommands() => Rows(needsDisplay: true);

    [Theory]
    [MemberData(nameof(Commands))]
    public void Command_AsWritten_Succeeds(string page, string command) => RunAndCheck(page, command);

    [WindowTheory]
    [MemberData(nameof(WindowCommands))]
    public void WindowCommand_AsWritten_Succeeds(string page, string command) => RunAndCheck(page, command);

    private static TheoryData<string, string> Rows(bool needsDisplay)
    {
        var data = new TheoryData<string, string>();
        foreach (var page in Pages)
        {
            foreach (var command in ShellCommands(File.ReadAllText(Path.Combine(RepositoryFolder.Root, page))))
            {
                var text = ToRun(page, command);
                if (text is not null && WindowRun().IsMatch(text) == needsDisplay)
                    data.Add(page, command);
            }
        }
        return data;
    }

    // What runs for a command of a page; null for one that cannot run here.
    private static string? ToRun(string page, string command)
    {
        var text = WithoutComment(command);
        if (RunInstead.TryGetValue(text, out var instead))
        {
            if (instead is null) return null;
            text = instead;
        }
        if (text.StartsWith(RunScript + " ", StringComparison.Ordinal) && !(page == RunScriptPage && WithoutComment(command) == RunScript))
            text = $"dotnet \"{Path.Combine(AppContext.BaseDirectory, "corvane.dll")}\"" + text[RunScript.Length..];
        // a benchmark run measures for minutes: the list of what its filter selects shows the command is right
        if (BenchmarkFilter().IsMatch(text))
            text += " --list flat";
        return text;
    }

    private static string WithoutComment(string command)
    {
        var comment = command.IndexOf(" #", StringComparison.Ordinal);
        return (comment < 0 ? command : command[..comment]).Trim();
    }

    private void RunAndCheck(string page, string command)
    {
        var comment = command.IndexOf(" #", StringComparison.Ordinal);
        var expected = comment < 0 ? null : PrintsComment().Match(command[comment..]) is { Success: true } m ? m.Groups[1].Value.Trim() : null;
        var text = ToRun(page, command)!;

        var before = Directory.GetFiles(RepositoryFolder.Root).ToHashSet();
        var (exitCode, output) = Shell(text);
        foreach (var made in Directory.GetFiles(RepositoryFolder.Root).Where(f => !before.Contains(f)))
            File.Delete(made); // such as the screenshot an example writes

        Assert.True(exitCode == 0, $"{page}: `{text}` exited with {exitCode}:\n{output}");
        if (expected is not null)
            Assert.Contains(expected, output);
        if (BenchmarkFilter().Match(text) is { Success: true } filter)
            Assert.Contains(filter.Groups[1].Value.Trim('*'), output);
    }

    private static IEnumerable<string> ShellCommands(string markdown)
    {
        foreach (Match block in ShellBlock().Matches(markdown))
        {
            var lines = block.Groups[1].Value.Replace("\\\n", " ").Split('\n');
            foreach (var line in lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')))
                yield return line;
        }
    }

    private (int ExitCode, string Output) Shell(string command)
    {
        // XDG_DATA_HOME keeps the runs' data folders out of the real home
        var (exitCode, output, errors) = CorvaneProcess.RunProgram("bash", ["-c", command], CommandLimit, RepositoryFolder.Root,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _data });
        return (exitCode, output + errors);
    }

    [GeneratedRegex(@"```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();

    [GeneratedRegex(@"^#\s*prints:\s*(.*)$")]
    private static partial Regex PrintsComment();

    [GeneratedRegex(@"--project bench/\S+ -- --filter '([^']+)'")]
    private static partial Regex BenchmarkFilter();

    // the executable's window run: `run` without --headless
    [GeneratedRegex(@"corvane\.dll""? run\b(?!.*--headless)")]
    private static partial Regex WindowRun();

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
