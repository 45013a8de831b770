namespace Corvane;

/// <summary>
/// Framework constants; scripts may read and change every one of them, for the running hall. The
/// development folders hang off the engine data path, which the application gives to <see cref="Init"/>;
/// until then they hang off the running world's data path, or the executable's folder when no world runs yet.
/// </summary>
public static class ZEBFrame_AppConst
{
    /// <summary>Release the packaged resources at every start.</summary>
    public static bool DebugMode { get => Values.DebugMode; set => Values.DebugMode = value; }

    /// <summary>Lua sources come from Lua bundles.</summary>
    public static bool LuaBundleMode { get => Values.LuaBundleMode; set => Values.LuaBundleMode = value; }

    /// <summary>Assets from the engine's built-in resources: no release or extraction, Lua starts at once.</summary>
    public static bool UseResourcesLoad { get => Values.UseResourcesLoad; set => Values.UseResourcesLoad = value; }

    public static int GameFrameRate { get => Values.GameFrameRate; set => Values.GameFrameRate = value; }

    /// <summary>Bundle file extension.</summary>
    public static string ExtName { get => Values.ExtName; set => Values.ExtName = value; }

    /// <summary>Base name of the list files.</summary>
    public static string AssetsConfig { get => Values.AssetsConfig; set => Values.AssetsConfig = value; }

    /// <summary>Development search root of the binding layer's Lua files.</summary>
    public static string FrameworkRoot { get => Values.FrameworkRoot; set => Values.FrameworkRoot = value; }

    /// <summary>Development search root of the hall's Lua files.</summary>
    public static string ClientLuaRoot { get => Values.ClientLuaRoot; set => Values.ClientLuaRoot = value; }

    /// <summary>Development folder of the current game module.</summary>
    public static string GamePath { get => Values.GamePath; set => Values.GamePath = value; }

    private static AppConstValues Values => AppHallState.Current.Constants;

    /// <summary>Sets the engine data path the development folders hang off, and recomputes them.</summary>
    public static void Init(string dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        var values = Values;
        values.DataPath = dataPath.TrimEnd('/', '\\');
        values.FrameworkRoot = values.DataPath + "/Corvane";
        values.ClientLuaRoot = values.DataPath + "/_Hall/HallLua";
        Reset();
    }

    /// <summary>Recomputes <see cref="GamePath"/> from the current <see cref="AppInfo.moduleName"/>.</summary>
    public static void Reset() => Values.GamePath = Values.DataPath + "/_Game/" + AppInfo.moduleName;
}
