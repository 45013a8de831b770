using Corvane.Engine;
using Corvane.Lua;
using IO;

namespace Corvane;

/// <summary>
/// The composition root of a hall run. It owns, for its life, the engine world and the hall's
/// <see cref="HallSession"/>, which holds everything else that lives as long as the hall: the Lua state
/// (through <see cref="LuaManager"/>), the two main-thread queues (Main's and the bridge's
/// <see cref="UiLoop"/>), the managers and caches, the launcher's tags. It builds the first scene and wires
/// what the framework needs: the folders and <see cref="AppInfo"/> set from the package, the Lua layer's
/// alive test, the bind list the Lua host prepares its state with, and the network library's logger into
/// the application log. The network thread itself starts with the launcher's first use and serves the
/// process. The host parses its command line, opens a backend, hands both here and steps frames.
/// </summary>
public sealed class HallApplication : IDisposable
{
    public const string StreamingAssetsFolder = BundlePacker.StreamingAssetsFolder;

    /// <summary>The last line the hall logs, whatever ended the run (the window closed, Quit, a signal).</summary>
    public const string QuitLine = "Main -- quit";

    private HallApplication(World world, HallSession session)
    {
        World = world;
        Session = session;
    }

    public World World { get; }

    /// <summary>What lives as long as this hall; disposing the application disposes it.</summary>
    public HallSession Session { get; }

    // A Lua that never starts must not leave the window spinning unpaced.
    private const int MaxUnpacedFrames = 600;
    private int _unpacedFrames;
    private int? _askedFrameRate;
    private bool _firstLuaFrameDone;

    /// <summary>The Lua state of the run; null once closed.</summary>
    public LuaState? Lua => LuaManager.inst?.lua;

    /// <summary>True when the folder is a hall package (it has a StreamingAssets folder).</summary>
    public static bool IsHallPackage(string folder) => Directory.Exists(Path.Combine(folder, StreamingAssetsFolder));

    /// <summary>Builds the run on <paramref name="backend"/>; false with a reason when the package or a folder is unusable.</summary>
    public static bool TryOpen(IBackend backend, HallStart start, out HallApplication application, out string error)
    {
        application = null!;
        if (!BuildSettings.TryLoad(start.PackageFolder, out var settings, out error)) return false;
        var root = start.DataFolder;
        if (root is null && !TryGetDefaultDataFolder(settings.CenterName, out root, out error)) return false;
        try
        {
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"cannot create the data folder '{root}': {e.Message}";
            return false;
        }

        var dataPath = start.DevelopmentFolder ?? start.PackageFolder;
        var assets = Path.Combine(start.PackageFolder, StreamingAssetsFolder);
        // Any hall before this one ends here, so this one starts from what a fresh process has.
        var session = HallSession.Begin();
        settings.Apply();
        ModuleUpdater.TrustedKey = settings.ContentKey;
        ModuleUpdater.Poster = action => IO.UiLoop.Ins?.Perform(action);
        var developing = start.DevelopmentFolder is not null;
        ZEBFrame_AppConst.LuaBundleMode = !developing;
        ZEBFrame_LuaLoader.inst.beZip = !developing;
        var world = new World(backend, new EngineSettings
        {
            PersistentDataPath = root,
            PackagedAssetPath = assets,
            DataPath = dataPath,
            Version = settings.AppVersion,
        });
        world.Application.DescribeScriptFault = ScriptFaults.Describe;
        Util.Init(root, assets);
        ZEBFrame_AppConst.Init(dataPath);
        LuaObjects.AliveTest = obj => obj is not EngineObject engineObject || engineObject.IsAlive;
        LuaManager.Bind = FrameworkBindings.Register;
        LuaManager.AliasChunk = LuaWrapCompatible.LuaWrapStr;
        LuaManager.entryChunk = start.EntryChunk ?? LuaManager.EntryChunk;
        LuaManager.memoryCeilingBytes = start.LuaMemoryCeilingBytes;
        LuaManager.started = developing ? state => HallSession.Current.Teardown = ModuleTeardown.Install(state) : null;
        StartupFault.FontFile = start.FaultFont;
        StartupFault.ShowScriptFaults = developing;
        BuildFirstScene(world, start.DevelopmentFolder);
        application = new HallApplication(world, session);
        return true;
    }

    /// <summary>
    /// Runs one frame. A fault that escapes the frame (drawing included) is logged with its stack trace and the next
    /// frame goes on. Until Lua has started a frame only moves the start-up routines on (each listed file takes a
    /// frame of its own), so those frames are not paced to the frame rate, nor is the first frame Lua draws after
    /// starting; the rate asked for meanwhile applies from the frame after that.
    /// </summary>
    public void Step()
    {
        var loading = !_firstLuaFrameDone && _unpacedFrames++ < MaxUnpacedFrames;
        _firstLuaFrameDone = LuaManager.isStartOk;
        if (loading && World.Screen.TargetFrameRate != 0)
        {
            _askedFrameRate = World.Screen.TargetFrameRate;
            World.Screen.TargetFrameRate = 0;
        }
        else if (!loading && _askedFrameRate is { } rate)
        {
            World.Screen.TargetFrameRate = rate;
            _askedFrameRate = null;
        }
        World.Busy = loading;
        try
        {
            World.Step();
        }
        catch (Exception e)
        {
            World.Application.LogException(e);
        }
    }

    /// <summary>Closes the hall: its session (the Lua state first), then the world.</summary>
    public void Dispose()
    {
        Util.Log(QuitLine);
        Session.Dispose();
        World.Dispose();
    }

    // The first scene: the splash, and switched off until it turns them on, the Main object and the
    // Lua host's object.
    private static void BuildFirstScene(World world, string? developmentFolder)
    {
        var main = world.CreateObject("Main");
        main.SetActive(false);
        main.AddComponent<Main>();
        if (developmentFolder is not null) main.AddComponent<ScriptReloader>().Folder = developmentFolder;
        // The bridge's queue exists before Lua can start a connection, and the network library logs
        // through it into the application log from the first line on.
        UiLoop.Create(world);
        Logger.Ins = new ZEBFrame_GladeLogger();

        var host = world.CreateObject("GameManager");
        host.SetActive(false);
        host.AddComponent<LuaManager>();

        var splash = world.CreateObject("lanch");
        splash.SetActive(false);
        var component = splash.AddComponent<lanch>();
        component.Main = main;
        component.GameManager = host;
        splash.SetActive(true);
    }

    private static bool TryGetDefaultDataFolder(string hallName, out string folder, out string error)
    {
        error = "";
        if (OperatingSystem.IsWindows())
        {
            folder = "c:/" + hallName + "/";
            return true;
        }
        folder = DataRoot.TryFind(out var share, out error) ? Path.Combine(share, "Corvane", hallName) : "";
        return folder.Length > 0;
    }
}
