using System.Diagnostics;

namespace Corvane.Host.Tests;

/// <summary>Runs the real executable, built beside the tests, and collects what it wrote.</summary>
internal static class CorvaneProcess
{
    public static (int ExitCode, string Output, string Errors) Run(string[] arguments, TimeSpan limit, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "corvane.dll"));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"corvane {string.Join(' ', arguments)} did not finish within {limit}");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
