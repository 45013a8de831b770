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

    /// <summary>
    /// Starts a 1280 x 720 display and waits until a client can open it; a server that names its display but does not
    /// answer (seen on a machine under heavy load) is replaced, up to three times. Fails the test with the reason when
    /// Xvfb cannot start.
    /// </summary>
    public static PrivateDisplay Start()
    {
        for (var attempt = 1; ; attempt++)
        {
            var (server, name) = Launch();
            if (Answers(server, name)) return new PrivateDisplay(server, name);
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit();
            server.Dispose();
            Assert.True(attempt < 3, $"Xvfb named the display {name} but no client could open it, three times");
        }
    }

    private static (Process Server, string Name) Launch()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -noreset: a server resets when its last client leaves, and a client that connects during the reset fails
        foreach (var argument in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])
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
        return (server, ":" + number!.Trim());
    }

    // xdpyinfo (x11-utils, installed with xdotool's dependencies) opens the display as the hall will
    private static bool Answers(Process server, string name)
    {
        for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited;)
        {
            var probe = new ProcessStartInfo("xdpyinfo") { RedirectStandardOutput = true, RedirectStandardError = true };
            probe.ArgumentList.Add("-display");
            probe.ArgumentList.Add(name);
            try
            {
                using var check = Process.Start(probe)!;
                check.StandardOutput.ReadToEnd();
                check.WaitForExit();
                if (check.ExitCode == 0) return true;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return !server.HasExited; // no xdpyinfo: trust the named display
            }
            Thread.Sleep(100);
        }
        return false;
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill(entireProcessTree: true);
        _server.WaitForExit();
        _server.Dispose();
    }
}
