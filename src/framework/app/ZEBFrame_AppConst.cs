using Corvane.Engine;

namespace Corvane;

/// <summary>Framework constants; scripts may read and change every one of them.</summary>
public static class ZEBFrame_AppConst
{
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
    public static string FrameworkRoot = World.Current.Application.DataPath + "/Corvane";

    /// <summary>Development search root of the hall's Lua files.</summary>
    public static string ClientLuaRoot = World.Current.Application.DataPath + "/_Hall/HallLua";
}
