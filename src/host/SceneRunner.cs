using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// Runs a hall package (through <see cref="HallApplication"/>) or a scene of a plain package folder:
/// opens the backend, starts the hall or loads the scene, steps frames at the target
/// frame rate until the window closes or the frame budget is spent, and writes the screenshot.
/// Engine log lines go to the output (information) or the error stream (warnings and worse).
/// </summary>
internal sealed class SceneRunner(RunOptions options, TextWriter output, TextWriter errors)
{
    /// <summary>The frame rate until a script sets another. The default is 60.</summary>
    public const int DefaultFrameRate = 60;
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    private const string SceneExtension = ".scene";

    /// <summary>0 when the run ended normally, 1 on any failure (each reported on the error stream), 128 + the signal's number after SIGINT, SIGTERM or SIGHUP.</summary>
    public int Run()
    {
        if (!Directory.Exists(options.PackageFolder))
            return Fail($"no package folder '{options.PackageFolder}'");
        if (options.DevelopmentFolder is { } dev && !Directory.Exists(dev))
            return Fail($"no development folder '{dev}'");
        if (options.ProfileFile is not null && !options.IsHall)
            return Fail("--profile samples a hall's Lua: the package is no hall");
        var scene = options.IsHall ? null : options.Scene ?? FirstScene();
        if (!options.IsHall && scene is null)
            return Fail($"the package folder '{options.PackageFolder}' has no {SceneExtension} file");
        if (options.Screenshot is { } shot && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(shot))))
            return Fail($"cannot write the screenshot '{shot}': no folder '{Path.GetDirectoryName(Path.GetFullPath(shot))}'");
        var dataFolder = options.DataFolder;
        if (!options.IsHall && dataFolder is null && !DefaultFolders.TryGetData(options.PackageFolder, out dataFolder, out var dataError))
            return Fail(dataError);
        try
        {
            if (dataFolder is not null) Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot create the data folder '{dataFolder}': {e.Message}");
        }

        using var backend = OpenBackend(out var paceFrame, out var error);
        if (backend is null)
            return Fail(error);
        HallApplication? hall = null;
        World world;
        if (options.IsHall)
        {
            var start = new HallStart
            {
                PackageFolder = options.PackageFolder,
                DataFolder = dataFolder,
                DevelopmentFolder = options.DevelopmentFolder,
                FaultFont = Path.Combine(DefaultFolders.Package, "fonts", "DejaVuSans.ttf"),
                LuaMemoryCeilingBytes = options.LuaMemoryCeilingBytes,
            };
            if (!HallApplication.TryOpen(backend, start, out hall, out error))
                return Fail(error);
            world = hall.World;
            if (options.DebugPort is { } port && !DebugOption.TryAttach(hall, port, output, errors, out _))
            {
                hall.Dispose();
                return 1;
            }
        }
        else
        {
            world = new World(backend, new EngineSettings
            {
                PersistentDataPath = dataFolder!,
                PackagedAssetPath = options.PackageFolder,
                DataPath = options.PackageFolder,
            });
        }
        using (hall)
        using (hall is null ? world : null)
        {
            world.Application.LogMessageReceived += Print;
            world.Screen.TargetFrameRate = DefaultFrameRate;
            // A scene with problems is still built and run, as far as it goes, but the run does not count as clean.
            var sceneProblems = 0;
            if (scene is not null)
            {
                void CountProblem(string text, string stackTrace, LogSeverity severity)
                {
                    if (severity >= LogSeverity.Error) sceneProblems++;
                }
                world.Scenes.AddSceneFolder(options.PackageFolder);
                world.Application.LogMessageReceived += CountProblem;
                var loaded = world.Scenes.TryLoad(scene, out error);
                world.Application.LogMessageReceived -= CountProblem;
                if (!loaded)
                    return 1; // the engine has logged why
            }
            var result = RunFrames(world, paceFrame, hall);
            return result == 0 && sceneProblems > 0 ? Fail($"the scene '{scene}' has {sceneProblems} problem(s), logged above") : result;
        }
    }

    private int RunFrames(World world, Action<World> paceFrame, HallApplication? hall)
    {
        var capture = options.Screenshot is null ? null : AddCapture(world);
        using var interrupt = new InterruptRequest();
        using var profile = options.ProfileFile is null || hall is null ? null : new RunProfile(options.ProfileFile, output, errors);
        long frame = 0;
        while (!world.ShouldClose && (options.Frames is not { } budget || frame < budget))
        {
            if (interrupt.Requested)
            {
                profile?.Finish();
                return interrupt.ExitCode;
            }
            frame++;
            paceFrame(world);
            if (frame == options.Frames)
                capture?.Request();
            if (hall is not null) hall.Step();
            else world.Step();
            if (hall is not null) profile?.StartWhenReady(hall);
        }
        if (profile is not null && !profile.Finish())
            return 1;
        return capture is null ? 0 : WriteScreenshot(capture, frame);
    }

    private string? FirstScene() =>
        Directory.EnumerateFiles(options.PackageFolder, "*" + SceneExtension)
            .Select(Path.GetFileNameWithoutExtension)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();

    // The backend, and what each frame does before it runs to keep the backend's time: a window's
    // clock is the system's; a headless clock steps one frame of the target rate at each frame, and runs
    // free except while loads are in flight: then a frame lasts at least its interval of real time, so
    // files read on worker threads finish within as many frames as they would in a window.
    private IBackend? OpenBackend(out Action<World> paceFrame, out string error)
    {
        error = "";
        paceFrame = _ => { };
        if (options.Headless)
        {
            var headless = new HeadlessBackend(WindowWidth, WindowHeight);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var lastFrame = TimeSpan.Zero;
            paceFrame = world =>
            {
                var interval = 1.0 / (world.Screen.TargetFrameRate > 0 ? world.Screen.TargetFrameRate : DefaultFrameRate);
                headless.FrameStepSeconds = interval;
                var wait = TimeSpan.FromSeconds(interval) - (clock.Elapsed - lastFrame);
                if (world.HasPendingOperations && wait > TimeSpan.Zero) Thread.Sleep(wait);
                lastFrame = clock.Elapsed;
            };
            return headless;
        }
        if (DisplayCheck.TryFind(out error) && RaylibWindowBackend.TryOpen(WindowWidth, WindowHeight, "Corvane", out var window, out error))
            return window;
        error = $"{error} (or use --headless)";
        return null;
    }

    private static ScreenCapture AddCapture(World world)
    {
        var holder = world.CreateObject("Screenshot");
        world.Scenes.KeepAcrossSceneChanges(holder);
        return holder.AddComponent<ScreenCapture>();
    }

    private int WriteScreenshot(ScreenCapture capture, long frames)
    {
        if (capture.Picture is null)
            return Fail($"no screenshot: the run ended after {frames} of {options.Frames} frames");
        if (!capture.TryWritePng(options.Screenshot!, out var error))
            return Fail($"cannot write the screenshot '{options.Screenshot}': {error}");
        output.WriteLine($"screenshot of frame {frames} written to {Path.GetFullPath(options.Screenshot!)}");
        return 0;
    }

    private void Print(string text, string stackTrace, LogSeverity severity)
    {
        if (severity == LogSeverity.Info)
            output.WriteLine(text);
        else
            errors.WriteLine($"{severity}: {text}");
    }

    private int Fail(string reason)
    {
        errors.WriteLine($"corvane: {reason}");
        return 1;
    }
}
