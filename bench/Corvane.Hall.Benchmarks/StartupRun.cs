using System.Diagnostics;
using Corvane.DemoServer;
using Corvane.Engine;
using quillnet;

namespace Corvane.Hall.Benchmarks;

/// <summary>
/// A later start of the packed sample hall in a window, from starting the process to the login screen's first frame,
/// beside a plain raylib-cs program's first frame (bench/Corvane.RaylibPeer), started one after the other in turn. Each
/// hall process (`login-screen`) prints the clock at its phases, read against the moment it was started.
/// </summary>
internal static class StartupRun
{
    private static readonly string[] Phases = ["main", "window", "package opened", "first frame", "lua started", "login screen"];

    public static int Run(TextWriter output, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("corvane-startup-").FullName;
        try
        {
            var package = HallRun.PackSampleHall(folder);
            var data = Path.Combine(folder, "data");
            new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" }.Start();
            using var server = GameServer.Start(0, Path.Combine(folder, "demo.db"));
            var self = Path.Combine(AppContext.BaseDirectory, "Corvane.Hall.Benchmarks.dll");
            var peer = Path.Combine(HallRun.RepositoryRoot(), "bench", "Corvane.RaylibPeer", "bin", "Release", "net10.0", "Corvane.RaylibPeer.dll");
            if (!File.Exists(peer)) throw new FileNotFoundException("build bench/Corvane.RaylibPeer first", peer);
            string[] hall = [self, "login-screen", package, data, server.Port.ToString()];
            Timed(hall); // the first start releases the package into the data folder
            var peerTimes = new List<double>();
            var phaseTimes = Phases.ToDictionary(p => p, _ => new List<double>());
            for (var i = 0; i < runs; i++)
            {
                peerTimes.Add(Timed([peer])["first frame"]);
                foreach (var (phase, ms) in Timed(hall)) phaseTimes[phase].Add(ms);
            }
            output.WriteLine($"{runs} runs each, medians (min to max), ms from starting the process:");
            output.WriteLine($"  raylib-cs program, first frame: {Spread(peerTimes)}");
            foreach (var phase in Phases) output.WriteLine($"  hall later start, {phase}: {Spread(phaseTimes[phase])}");
            var ratio = Median(phaseTimes["login screen"]) / Median(peerTimes);
            output.WriteLine($"  login screen / raylib-cs first frame: {ratio:F2}x");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The child side: opens the window and the hall, steps to the login screen and prints each phase's clock.</summary>
    public static int LoginScreen(string package, string data, int port)
    {
        Mark("main");
        var user = Path.Combine(data, "User");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "server.txt"), $"127.0.0.1:{port}");
        if (!RaylibWindowBackend.TryOpen(1280, 720, "Corvane", out var backend, out var error))
            throw new InvalidOperationException(error);
        using var window = backend!;
        Mark("window");
        if (!HallApplication.TryOpen(window, new HallStart { PackageFolder = package, DataFolder = data }, out var app, out error))
            throw new InvalidOperationException(error);
        using var hall = app!;
        Mark("package opened");
        hall.Step();
        Mark("first frame");
        var watch = Stopwatch.StartNew();
        while (!LuaManager.isStartOk)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("Lua never started");
            hall.Step();
        }
        Mark("lua started");
        while (hall.Lua!.DoString("return require('hall.app').screen ~= nil")[0] is not true)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("no login screen");
            hall.Step();
        }
        hall.Step();
        Mark("login screen");
        return 0;
    }

    private static void Mark(string phase) => Console.Error.WriteLine($"{phase} {Stopwatch.GetTimestamp()}");

    // Starts dotnet with the arguments and reads the phases it prints (on standard error, where the hall's log is not).
    private static Dictionary<string, double> Timed(string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var phases = new Dictionary<string, double>();
        var started = Stopwatch.GetTimestamp();
        using var process = Process.Start(start)!;
        var ignored = process.StandardOutput.ReadToEndAsync();
        while (process.StandardError.ReadLine() is { } line)
        {
            var space = line.LastIndexOf(' ');
            if (space > 0 && long.TryParse(line.AsSpan(space + 1), out var ticks))
                phases[line[..space]] = Stopwatch.GetElapsedTime(started, ticks).TotalMilliseconds;
        }
        process.WaitForExit();
        ignored.Wait();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', arguments)} exited with {process.ExitCode}");
        return phases;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Spread(List<double> values) => $"{Median(values):F0} ({values.Min():F0} to {values.Max():F0})";
}
