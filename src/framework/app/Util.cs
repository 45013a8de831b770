using System.Runtime.CompilerServices;
using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The utility library Lua uses for what the binding layer does not give it directly: files and
/// folders, hashes and text encodings, number and time texts, device and network queries, RSA and
/// the framework log. The application sets the running hall's folders with <see cref="Init"/>; when
/// nobody did, the first use takes them from the running world, or leaves them empty with no world.
/// </summary>
public sealed partial class Util
{
    /// <summary>The writable data folder, ending with "/".</summary>
    public static string dataPath { get => Folders().Data; set => FrameworkFolders.Data = value; }

    /// <summary>The package's read-only asset folder, ending with "/".</summary>
    public static string wwwPath { get => Folders().Assets; set => FrameworkFolders.Assets = value; }

    /// <summary>The writable folder that belongs to the Lua side, ending with "/".</summary>
    public static string userPath { get => Folders().User; set => FrameworkFolders.User = value; }

    /// <summary>The framework log file.</summary>
    public static string logPath { get => Folders().LogFile; set => FrameworkFolders.LogFile = value; }

    /// <summary>The framework log is written while this is true; a switch of the process, which every hall obeys.</summary>
    public static bool hasLog { get => FrameworkLog.Enabled; set => FrameworkLog.Enabled = value; }

    /// <summary>The one instance; it holds nothing.</summary>
    public static readonly Util _inst;

    static Util()
    {
        // GB2312 and the other code pages that Md5_GB, StrEncode and UrlEncode name.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        _inst = new Util();
    }

    private Util()
    {
    }

    // The running hall's folders. A first use before anybody set them takes them from the running world; with no
    // world they stay empty until Init.
    private static HallFolders Folders()
    {
        var folders = HallFolders.Current;
        if (!folders.IsSet && World.TryGetCurrent(out var world)) FrameworkFolders.Set(DefaultWritableRoot(world.Application), world.Application.PackagedAssetPath);
        return folders;
    }

    /// <summary>
    /// Sets the framework's folders from the writable root and the package's asset folder (each
    /// given with or without a closing "/"); the application calls it once at start, before Lua runs.
    /// </summary>
    public static void Init(string writableRoot, string assetFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(writableRoot);
        ArgumentException.ThrowIfNullOrEmpty(assetFolder);
        FrameworkLog.HoldLinesOfCurrentWorld();
        FrameworkFolders.Set(writableRoot, assetFolder);
    }

    /// <summary>
    /// The writable root of an application: its persistent data folder, or on desktop Windows
    /// "c:/" + the hall name, created at once. A Windows platform reported elsewhere (as tests do)
    /// keeps the persistent folder: "c:/" names nothing there.
    /// </summary>
    public static string DefaultWritableRoot(Application application)
    {
        if (application.Platform != DevicePlatform.WindowsDesktop || !OperatingSystem.IsWindows()) return FrameworkFolders.WithSlash(application.PersistentDataPath);
        var root = "c:/" + AppInfo.centerName + "/";
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Makes sure the framework constants are initialised.</summary>
    public static bool CheckEnvironment()
    {
        RuntimeHelpers.RunClassConstructor(typeof(ZEBFrame_AppConst).TypeHandle);
        return true;
    }

    public static int CheckRuntimeFile() => 0;
}
