using System.Diagnostics;

namespace Corvane.Host.Tests;

/// <summary>Runs the real executable, built beside the tests, and collects what it wrote.</summary>
internal static class CorvaneProcess
{
    /// <param name="environment">Variables to set for the run; a null value removes the variable.</param>
    public static (int ExitCode, string Output, string Errors) Run(string[] arguments, TimeSpan limit, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null) =>
        RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, "corvane.dll"), .. arguments], limit, workingDirectory, environment);

    /// <summary>Starts the executable and leaves it running, its output and errors redirected.</summary>
    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "corvane.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs any program the same way.</summary>
    public static (int ExitCode, string Output, string Errors) RunProgram(string program, string[] arguments, TimeSpan limit,
        string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child inherits the test process's variables, so leaving one out would not unset
            // it; it has to be removed.
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // child that fills a pipe would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The whole tree is killed because the program may have started others; Assert.Fail
            // then throws, so the return below is not reached.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', arguments)} did not finish within {limit}");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
