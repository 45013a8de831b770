using System.Diagnostics;
using System.Numerics;
using Corvane.DemoServer;
using Corvane.Engine;
using Corvane.HallDriving;

namespace Corvane.Hall.Benchmarks;

/// <summary>
/// The packed sample hall at 1280 x 720 in this process, headless or in a window, against a demo server in this process: the time
/// from opening the package to the first lobby frame (a fresh data folder releases the package first; a second
/// process on the same folder does not), then the idle lobby's CPU time and main-thread allocation per frame, and
/// the resident memory in the lobby and at each game table. The player clicks through the backend's pointer.
/// </summary>
internal sealed class HallRun(string package, string data, int port, bool window) : IDisposable
{
    private readonly ScriptedPointerBackend _backend = new(OpenBackend(window));
    private HallApplication? _app;

    private static IBackend OpenBackend(bool window)
    {
        if (!window)
            return new HeadlessBackend(1280, 720) { FrameStepSeconds = 1.0 / 30 };
        if (!RaylibWindowBackend.TryOpen(1280, 720, "Corvane hall benchmark", out var backend, out var error))
            throw new InvalidOperationException(error);
        return backend!;
    }

    public int Run(TextWriter output, bool measureFrames, double idleSeconds = 0, bool drawEveryFrame = false)
    {
        var user = Path.Combine(data, "User");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "server.txt"), $"127.0.0.1:{port}");
        var firstStart = !Directory.Exists(Path.Combine(data, "Data"));
        var watch = Stopwatch.StartNew();
        if (!HallApplication.TryOpen(_backend, new HallStart { PackageFolder = package, DataFolder = data }, out var app, out var error))
            throw new InvalidOperationException(error);
        _app = app;
        app.World.Renderer.SkipsUnchangedFrames = !drawEveryFrame;
        StepUntil("require('hall.app').screen ~= nil and require('hall.net').state == 'online'");
        Click("login");
        StepUntil("require('hall.app').lobby ~= nil and #require('hall.app').lobby.tiles == 2");
        app.Step();
        output.WriteLine($"{(firstStart ? "first start (with release)" : "later start")} to the first lobby frame: {watch.Elapsed.TotalMilliseconds:F0} ms");
        output.WriteLine(TraceCountLabel + app.Lua!.DoString(LiveTraces)[0]);
        if (idleSeconds > 0)
            IdleFor(output, idleSeconds);
        if (measureFrames)
        {
            IdleLobby(output);
            output.WriteLine($"resident memory in the lobby: {ResidentMiB():F1} MiB");
            foreach (var (game, action) in new[] { ("dice", "bet_big"), ("cards", "deal") })
            {
                Click("tile_" + game);
                StepUntil("require('hall.app').game ~= nil");
                Click(action);
                StepUntil("require('hall.app').game.lastRound ~= nil");
                output.WriteLine($"resident memory at the {game} table: {ResidentMiB():F1} MiB");
                Click("back");
                StepUntil("require('hall.app').game == nil");
            }
        }
        return 0;
    }

    private void IdleLobby(TextWriter output)
    {
        const int frames = 900;
        _app!.Step();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        // Each frame's allocation, so a rare large one (a label rebuilt) reads apart from a small steady one.
        var perFrame = new long[frames];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _app.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var wall = watch.Elapsed;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var cpuTime = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        output.WriteLine($"idle lobby ({_backend.Name}), {frames} frames: {wall.TotalMilliseconds * 1000 / frames:F0} µs wall and {cpuTime.TotalMilliseconds * 1000 / frames:F0} µs CPU a frame, {bytes / (double)frames:F1} B allocated a frame on the main thread");
        var sizes = perFrame.Where(b => b > 0).GroupBy(b => b).OrderBy(g => g.Key).Select(g => $"{g.Count()} x {g.Key} B");
        output.WriteLine($"  frames that allocated: {string.Join(", ", sizes.DefaultIfEmpty("none"))}");
    }

    // The lobby left alone for a span of wall time: the process's CPU share and how many frames drew.
    private void IdleFor(TextWriter output, double seconds)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        var (frames, drawn) = (0, 0);
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            _app!.Step();
            frames++;
            if (_app.World.LastRender.Drawn) drawn++;
        }
        var share = (Process.GetCurrentProcess().TotalProcessorTime - cpu) / watch.Elapsed;
        output.WriteLine($"idle lobby ({_backend.Name}) for {watch.Elapsed.TotalSeconds:F1} s: {share:P1} of a core, {frames} frames, {drawn} drawn");
    }

    /// <summary>Starts the line that gives the number of LuaJIT traces alive in the hall's state.</summary>
    public const string TraceCountLabel = "LuaJIT traces in the hall's state: ";

    private const string LiveTraces = """
        local traceinfo, count = require("jit.util").traceinfo, 0
        for i = 1, 4000 do if traceinfo(i) then count = count + 1 end end
        return count
        """;

    private bool Lua(string expression) => LuaManager.isStartOk && _app!.Lua!.DoString("return " + expression)[0] is true;

    private void StepUntil(string expression)
    {
        var watch = Stopwatch.StartNew();
        while (!Lua(expression))
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException(expression);
            _app!.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses and releases the pointer on the middle of the hall's control of that name, once the toolkit's raycast reaches it.</summary>
    private void Click(string control)
    {
        var watch = Stopwatch.StartNew();
        Vector2 middle;
        while (!HallControls.TryFindClickable(_app!, control, 0.5f, out middle))
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("control " + control);
            _app!.Step();
            Thread.Sleep(1);
        }
        _backend.MovePointer(middle);
        _app!.Step();
        _backend.SetPrimaryButton(true);
        _app.Step();
        _backend.SetPrimaryButton(false);
        _app.Step();
    }

    public void Dispose()
    {
        _app?.Dispose();
        _backend.Dispose();
    }

    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        return 0;
    }

    /// <summary>Packs the sample hall into folder/package and returns that folder.</summary>
    public static string PackSampleHall(string folder)
    {
        var package = Path.Combine(folder, "package");
        BundlePacker.PackHall(Path.Combine(RepositoryRoot(), "src", "host", "obj", "hall-source"), package);
        return package;
    }

    /// <summary>The checkout this benchmark was built in.</summary>
    public static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Corvane.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new DirectoryNotFoundException("no Corvane.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Starts the hall with a demo server beside it and leaves the lobby idle for <paramref name="seconds"/>.</summary>
    public static int Idle(TextWriter output, bool window, double seconds, bool drawEveryFrame)
    {
        var folder = Directory.CreateTempSubdirectory("corvane-hallidle-").FullName;
        var package = PackSampleHall(folder);
        using var server = GameServer.Start(0, Path.Combine(folder, "demo.db"));
        using var run = new HallRun(package, Path.Combine(folder, "data"), server.Port, window);
        return run.Run(output, measureFrames: false, seconds, drawEveryFrame);
    }

    /// <summary>
    /// The first start and the frame figures in this process with the demo server beside it, then a later start on the
    /// same data folder in a child process (`hall-later`), against the same server.
    /// </summary>
    public static int Both(TextWriter output, bool window)
    {
        var folder = Directory.CreateTempSubdirectory("corvane-hallbench-").FullName;
        var package = PackSampleHall(folder);
        var data = Path.Combine(folder, "data");
        using var server = GameServer.Start(0, Path.Combine(folder, "demo.db"));
        using (var first = new HallRun(package, data, server.Port, window))
            first.Run(output, measureFrames: true);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.Hall.Benchmarks.dll"));
        foreach (var argument in new[] { "hall-later", package, data, server.Port.ToString(), window ? "window" : "headless" }) start.ArgumentList.Add(argument);
        using var later = Process.Start(start)!;
        output.Write(later.StandardOutput.ReadToEnd());
        later.WaitForExit();
        return later.ExitCode;
    }
}
