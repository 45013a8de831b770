using System.Diagnostics;

namespace Corvane.Testing;

/// <summary>
/// An Xvfb server of a test's own, so that the pointer and keys it drives reach its window and no
/// other test's: the window tests of the other test projects share the display ./test.sh starts.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>Whether Xvfb is installed (scripts/setup.sh installs it).</summary>
    public static bool CanStart =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(folder => File.Exists(Path.Combine(folder, "Xvfb")));

    /// <summary>The display's name for DISPLAY (":N").</summary>
    public string Name { get; }

    /// <summary>Starts a 1280 x 720 display; fails the test with the reason when Xvfb cannot start.</summary>
    public static PrivateDisplay Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            start.ArgumentList.Add(argument);
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"Xvfb is needed for the window tests: run scripts/setup.sh ({e.Message})", e);
        }
        // its warnings (the keymap compiler's, at each keymap change) are read and dropped: a full pipe would stall it
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb names its display");
        return new PrivateDisplay(server, ":" + number!.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill(entireProcessTree: true);
        _server.WaitForExit();
        _server.Dispose();
    }
}
