/*
 * Starts `corvane run --headless` on a tiny hall built in a temporary folder, sends it a real
 * signal and inspects what it leaves behind. The script in VolumeMain prints a marker once the
 * volume is set; the test reads standard output up to that marker, signals the process and waits
 * for its end. Only then does it read the settings file and the log, which are complete by that
 * time.
 */
using System.Diagnostics;

namespace Corvane.Host.Tests;

/// <summary>
/// `corvane run` ended by a signal: the frame finishes, the hall quits as when its window closes, and what it
/// saved and logged is whole.
/// </summary>
public sealed class SignalRunTests : IDisposable
{
    /// <summary>
    /// Applied twice, to reaching the marker and to quitting, so one case may take up to 180
    /// seconds.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The sample hall's settings module changes the music volume, which saves the settings file; then the hall runs on.
    private const string VolumeMain = """
        local Main = {}
        function Main.Init() end
        function Main.Start()
          local settings = require('hall.settings')
          settings.load()
          settings.set('music', 0.3)
          io.stdout:write('volume set\n') io.stdout:flush()
        end
        return Main
        """;

    /// <summary>
    /// The exit codes are 128 plus the signal number: 128 + 15 for TERM, 128 + 1 for HUP, 128 + 2
    /// for INT.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("HUP", 129)]
    [InlineData("INT", 130)]
    public async Task Run_Signal_QuitsAfterTheFrame_WithTheSettingsAndTheLogWhole(string signal, int exitCode)
    {
        var dev = Path.Combine(_folder, "dev");
        // Creates the whole chain, then steps back up to HallLua: Main.lua goes there, and
        // settings.lua one level below, where require('hall.settings') looks.
        var lua = Directory.CreateDirectory(Path.Combine(dev, "_Hall", "HallLua", "hall")).Parent!.FullName;
        Directory.CreateDirectory(Path.Combine(dev, "StreamingAssets"));
        File.WriteAllText(Path.Combine(dev, "StreamingAssets", "Manifeast.ablist"), "");
        File.WriteAllText(Path.Combine(lua, "Main.lua"), VolumeMain);
        File.Copy(Path.Combine(RepositoryFolder.Root, "samples", "hall", "hall", "hall_lua", "hall", "settings.lua"), Path.Combine(lua, "hall", "settings.lua"));
        var data = Path.Combine(_folder, "data");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "run", "--headless", "--dev", dev, "--data", data })
            start.ArgumentList.Add(argument);
        using var hall = Process.Start(start)!;
        // Read from the start, so a full error pipe cannot stall the hall and the text is at hand
        // for the failure messages.
        var errors = hall.StandardError.ReadToEndAsync();
        try
        {
            var set = Task.Run(async () =>
            {
                for (var line = await hall.StandardOutput.ReadLineAsync(); line != null; line = await hall.StandardOutput.ReadLineAsync())
                {
                    if (line == "volume set") return true;
                }
                return false;
            });
            Assert.True(await set.WaitAsync(RunLimit), "the hall did not set the volume: " + (hall.HasExited ? await errors : ""));
            Process.Start("kill", ["-" + signal, hall.Id.ToString()])!.WaitForExit();
            Assert.True(hall.WaitForExit(RunLimit), $"the hall did not quit after SIG{signal}");
        }
        finally
        {
            if (!hall.HasExited) hall.Kill(entireProcessTree: true);
            hall.WaitForExit();
        }

        Assert.True(hall.ExitCode == exitCode, $"exit code {hall.ExitCode}, not {exitCode}: {await errors}");
        Assert.Contains("\"music\":0.3", Util.LoadFileByXXTea(Path.Combine(data, "User", "settings.dat")));
        // The quit line must come last, which shows that the log was neither cut short nor written
        // to afterwards.
        Assert.EndsWith("[Log]" + HallApplication.QuitLine, File.ReadAllText(Path.Combine(data, "log.txt")).TrimEnd());
    }
}
