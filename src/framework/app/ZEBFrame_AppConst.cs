using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Framework constants; scripts may read and change every one of them. The development folders
/// hang off the engine data path, which the application gives to <see cref="Init"/>; until then they
/// hang off the running world's data path, or the executable's folder when no world runs yet.
/// </summary>
public static class ZEBFrame_AppConst
{
    private static string s_dataPath = DefaultDataPath();

    /// <summary>Release the packaged resources at every start.</summary>
    public static bool DebugMode = false;

    /// <summary>Lua sources come from Lua bundles.</summary>
    public static bool LuaBundleMode = true;

    /// <summary>Assets from the engine's built-in resources: no release or extraction, Lua starts at once.</summary>
    public static bool UseResourcesLoad = false;

    public static int GameFrameRate = 30;

    /// <summary>Bundle file extension.</summary>
    public static string ExtName = ".abdata";

    /// <summary>Base name of the list files.</summary>
    public static string AssetsConfig = "Manifeast";

    /// <summary>Development search root of the binding layer's Lua files.</summary>
    public static string FrameworkRoot = s_dataPath + "/Corvane";

    /// <summary>Development search root of the hall's Lua files.</summary>
    public static string ClientLuaRoot = s_dataPath + "/_Hall/HallLua";

    /// <summary>Development folder of the current game module.</summary>
    public static string GamePath = s_dataPath + "/_Game/" + AppInfo.moduleName;

    /// <summary>Sets the engine data path the development folders hang off, and recomputes them.</summary>
    public static void Init(string dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        s_dataPath = dataPath.TrimEnd('/', '\\');
        FrameworkRoot = s_dataPath + "/Corvane";
        ClientLuaRoot = s_dataPath + "/_Hall/HallLua";
        Reset();
    }

    /// <summary>Recomputes <see cref="GamePath"/> from the current <see cref="AppInfo.moduleName"/>.</summary>
    public static void Reset() => GamePath = s_dataPath + "/_Game/" + AppInfo.moduleName;

    // A type initialiser must never fail, so a missing world is no error here.
    private static string DefaultDataPath() =>
        (World.TryGetCurrent(out var world) ? world.Application.DataPath : AppContext.BaseDirectory).TrimEnd('/', '\\');
}
