using System.Collections;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// The resource manager: at start it decides from the build markers whether the packaged files are
/// released into the writable data folder, then loads the hall's bundles from there and starts Lua.
/// Later Lua reloads hall bundles and switches game modules through it.
/// </summary>
public sealed partial class ZEBFrame_GameManager
{

    private readonly string _buildTimePath;
    private readonly string _lastAppVersionPath;
    private readonly Application _application;
    private bool _needReleadeFile;
    private string? _filesContent;
    private Dictionary<string, string>? _filesMap;
    private FilesList? _filesList;

    private ZEBFrame_GameManager()
    {
        var world = Main.Inst.World;
        _application = world.Application;
        _buildTimePath = Util.dataPath + "buildtime.txt";
        _lastAppVersionPath = Util.dataPath + "lastAppVersion.txt";
        _filesMap = [];
        world.Screen.NeverSleep = true;
        // Full screen is a phone's setting; a desktop window keeps the size it was opened with.
        if (_application.IsMobilePlatform) world.Screen.FullScreen = true;
        world.Screen.TargetFrameRate = ZEBFrame_AppConst.GameFrameRate;
        CheckBuildTime();
    }

    /// <summary>The running hall's manager, made on first use (from Main's first frame, so Main exists).</summary>
    public static ZEBFrame_GameManager Inst => AppHallState.Current.GameManager ??= new ZEBFrame_GameManager();

    /// <summary>Starts Lua at once, or the release followed by extraction, or extraction alone.</summary>
    public static void Start() => Inst.CheckReleaseResource();

    /// <summary>Starts <paramref name="routine"/> as a frame routine on <see cref="Main.Inst"/>.</summary>
    public static FrameRoutine StartCoroutine(IEnumerator routine) => Main.Inst.StartRoutine(routine);

    /// <summary>A release is needed unless both markers exist and match; a mismatching marker is deleted at once.</summary>
    public void CheckBuildTime()
    {
        var stale = true;
        if (File.Exists(_buildTimePath))
        {
            if (File.ReadAllText(_buildTimePath) != AppInfo.BuildTime) File.Delete(_buildTimePath);
            else stale = false;
        }
        if (File.Exists(_lastAppVersionPath))
        {
            if (File.ReadAllText(_lastAppVersionPath) != _application.Version)
            {
                File.Delete(_lastAppVersionPath);
                _needReleadeFile = true;
            }
            else if (stale)
            {
                _needReleadeFile = true;
            }
        }
        else
        {
            _needReleadeFile = true;
        }
    }

    public void CheckReleaseResource()
    {
        if (ZEBFrame_AppConst.UseResourcesLoad) LuaManager.inst?.InitStart();
        else if (_needReleadeFile || ZEBFrame_AppConst.DebugMode) StartCoroutine(OnReleaseResource());
        else StartCoroutine(OnExtractResource());
    }

    /// <summary>The text of a list file as a map from file name to value, in first-seen order.</summary>
    public static Dictionary<string, string> LoadFilesMap(string content) => FilesList.Parse(content).Values;

    /// <summary>Writes the build markers that are missing.</summary>
    public void WriteResourceBuildTime()
    {
        if (!File.Exists(_buildTimePath)) File.WriteAllText(_buildTimePath, AppInfo.BuildTime);
        if (!File.Exists(_lastAppVersionPath)) File.WriteAllText(_lastAppVersionPath, _application.Version);
    }

    private static string HallListName => ZEBFrame_AppConst.AssetsConfig + ".ablist";

    private static string ModuleListName(string module) => module + ZEBFrame_AppConst.AssetsConfig + ".ablist";

    // A list key is outside input: only a plain file name may become a path.
    private static bool IsSafeKey(string name)
    {
        if (FilesList.IsPlainFileName(name)) return true;
        Util.LogWarning("list entry refused, not a plain file name: " + name);
        return false;
    }
}
