using System.Runtime.InteropServices;
using Corvane.Lua;
using static Corvane.Lua.LuaNative;

namespace Corvane;

/// <summary>
/// Runs busted's spec files inside a headless hall: the framework is bound and Lua started as in a
/// development run of the folder (the hall's Main is not run), so a spec requires the modules it tests
/// by the names the hall uses, steps frames with step(n) or stepUntil(condition, seconds), and sees
/// what Lua sees in a real run. busted comes from the system's Lua 5.1 folders and runs on our LuaJIT.
/// </summary>
public static unsafe class SpecRun
{
    /// <summary>Where the system's Lua 5.1 sources live (busted, its libraries).</summary>
    public const string ShareFolder = "/usr/share/lua/5.1/";

    /// <summary>How long stepUntil waits by default, in seconds of real time and of the hall's time.</summary>
    public const double DefaultWaitSeconds = 10;

    private const int MaxStartFrames = 20_000;

    private const string Helpers = """
        local step, gettime, sleep = step, ...
        local time = Corvane.Engine.World.Current.Time
        -- Steps frames until condition() is true; false once seconds (default 10) have passed both in
        -- real time, in which network answers come, and in the hall's time, in which animations run
        -- (a busy machine steps fewer frames a second).
        function stepUntil(condition, seconds)
          seconds = seconds or DEFAULT_WAIT_SECONDS
          local deadline, hallDeadline = gettime() + seconds, time.UnscaledElapsedSeconds + seconds
          while not condition() do
            if gettime() > deadline and time.UnscaledElapsedSeconds > hallDeadline then return false end
            step(1)
            sleep(0.001)
          end
          return true
        end
        """;

    private static HallApplication? s_app;
    private static bool s_stepping;

    /// <summary>
    /// What a spec run of <paramref name="folder"/> asks of the hall: development mode over it, the
    /// bundles of <paramref name="package"/> (a hall package; null loads none), no Main.
    /// </summary>
    public static HallStart StartFor(string folder, string? package, string dataFolder) => new()
    {
        PackageFolder = package ?? folder,
        DataFolder = dataFolder,
        DevelopmentFolder = folder,
        EntryChunk = "",
    };

    /// <summary>
    /// Steps the opened hall until Lua has started; false with the reason when it does not. A folder
    /// that is no hall package has no bundles to load, so Lua starts at once.
    /// </summary>
    public static bool TryStart(HallApplication app, out string error)
    {
        var bundles = Directory.Exists(app.World.Application.PackagedAssetPath);
        ZEBFrame_AppConst.UseResourcesLoad = !bundles;
        for (var frame = 0; frame < MaxStartFrames && !LuaManager.isStartOk; frame++)
        {
            app.Step();
            // Main's first frame comes before the splash has made the Lua host, so with nothing to
            // load the host is started here, once it exists.
            if (!bundles && LuaManager.inst?.lua is not null && !LuaManager.isStartOk)
            {
                LuaManager.inst.InitStart();
                break;
            }
            if (!LuaManager.isStartOk) Thread.Sleep(1);
        }
        error = LuaManager.isStartOk ? "" : "Lua did not start (see the log above)";
        return LuaManager.isStartOk;
    }

    /// <summary>Runs busted with <paramref name="arguments"/>; busted's exit code (0 when every spec passed).</summary>
    public static int Run(HallApplication app, string folder, IReadOnlyList<string> arguments)
    {
        var state = app.Lua ?? throw new InvalidOperationException("the hall's Lua state is closed");
        foreach (var root in LuaRoots(folder))
        {
            if (!ZEBFrame_LuaLoader.inst.searchPaths.Contains(root)) ZEBFrame_LuaLoader.inst.searchPaths.Add(root);
        }
        s_app = app;
        try
        {
            InstallHelpers(state);
            using var run = state.Load(ReadChunk(), "=corvane test");
            object?[] args = [ShareFolder, LuaState.NativeModuleFolder, .. arguments];
            var results = run.Invoke(args);
            return results.Length > 0 && results[0] is double code ? (int)code : 1;
        }
        finally
        {
            s_app = null;
        }
    }

    /// <summary>
    /// The folders require searches besides the hall's own: the folder itself, each folder below it
    /// whose name ends with "lua" (the source folder of a Lua bundle, whose paths are the script keys)
    /// and each game module's development folder _Game/&lt;module&gt;/Script.
    /// </summary>
    public static List<string> LuaRoots(string folder)
    {
        var full = Path.GetFullPath(folder);
        var roots = new List<string> { full };
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var directory in Directory.EnumerateDirectories(full, "*", options).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(directory);
            var isModuleScript = name == "Script" && Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(directory))) == "_Game";
            if (name.EndsWith("lua", StringComparison.OrdinalIgnoreCase) || isModuleScript) roots.Add(directory);
        }
        return roots;
    }

    private static void InstallHelpers(LuaState state)
    {
        var L = state.Handle;
        LuaModule.PushFunction(L, &Step);
        lua_setglobal(L, "step");
        state.SetGlobal("DEFAULT_WAIT_SECONDS", DefaultWaitSeconds);
        using var helpers = state.Load(System.Text.Encoding.UTF8.GetBytes(Helpers), "=step helpers");
        var time = state.DoString("local socket = require 'socket.core' return socket.gettime, socket.sleep", "=socket time");
        helpers.Invoke(time[0], time[1]);
    }

    private static byte[] ReadChunk()
    {
        using var stream = typeof(SpecRun).Assembly.GetManifestResourceStream("Corvane.devtools.specrun.lua")!;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    // step(n): runs n frames (default 1) of the hall, from the spec's own code only.
    [UnmanagedCallersOnly]
    private static int Step(nint L)
    {
        try
        {
            var frames = LuaArgs.Count(L) == 0 || lua_isnil(L, 1) ? 1 : LuaArgs.Int(L, 1, "step");
            if (s_app?.Lua is not { } state) return LuaFault.Raise(L, "step: no hall is running");
            if (L != state.Handle) return LuaFault.Raise(L, "step: call it from the spec's own code, not inside a coroutine");
            if (s_stepping) return LuaFault.Raise(L, "step: a frame cannot step frames");
            if (frames < 0) return LuaFault.Raise(L, "step: the frame count must not be negative, got " + frames);
            s_stepping = true;
            try
            {
                for (var i = 0; i < frames; i++) s_app.Step();
            }
            finally
            {
                s_stepping = false;
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "step", e);
        }
    }
}
