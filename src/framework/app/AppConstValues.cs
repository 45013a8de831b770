using Corvane.Engine;

namespace Corvane;

/// <summary>
/// One hall's values of <see cref="ZEBFrame_AppConst"/>. The development folders hang off the engine data path:
/// the running world's when the values are made, or the executable's folder when no world runs yet.
/// </summary>
internal sealed class AppConstValues
{
    public string DataPath = DefaultDataPath();
    public bool DebugMode;
    public bool LuaBundleMode = true;
    public bool UseResourcesLoad;
    public int GameFrameRate = 30;
    public string ExtName = ".abdata";
    public string AssetsConfig = "Manifeast";
    public string FrameworkRoot;
    public string ClientLuaRoot;
    public string GamePath;

    public AppConstValues()
    {
        FrameworkRoot = DataPath + "/Corvane";
        ClientLuaRoot = DataPath + "/_Hall/HallLua";
        GamePath = DataPath + "/_Game/" + AppInfo.moduleName;
    }

    private static string DefaultDataPath() =>
        (World.TryGetCurrent(out var world) ? world.Application.DataPath : AppContext.BaseDirectory).TrimEnd('/', '\\');
}
