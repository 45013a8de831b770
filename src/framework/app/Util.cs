using System.Runtime.CompilerServices;
using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The utility library Lua uses for what the binding layer does not give it directly: files and
/// folders, hashes and text encodings, number and time texts, device and network queries, RSA and
/// the framework log. Its first use computes the framework's folders from the running application.
/// </summary>
public sealed partial class Util
{
    /// <summary>The writable data folder, ending with "/".</summary>
    public static string dataPath = "";

    /// <summary>The package's read-only asset folder, ending with "/".</summary>
    public static string wwwPath = "";

    /// <summary>The writable folder that belongs to the Lua side, ending with "/".</summary>
    public static string userPath = "";

    /// <summary>The framework log file.</summary>
    public static string logPath = "";

    /// <summary>The framework log is written while this is true.</summary>
    public static bool hasLog = true;

    /// <summary>The one instance; its constructor computes the folders.</summary>
    public static Util _inst;

    static Util()
    {
        // GB2312 and the other code pages that Md5_GB, StrEncode and UrlEncode name.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        _inst = new Util();
    }

    private Util()
    {
        var application = World.Current.Application;
        var root = application.PersistentDataPath + "/";
        wwwPath = application.PackagedAssetPath + "/";
        dataPath = root + "Data/";
        userPath = root + "User/";
        logPath = root + "log.txt";
        Log("Util -- wwwPath:" + wwwPath);
        Log("Util -- appPath" + root);
    }

    /// <summary>Makes sure the framework constants are initialised.</summary>
    public static bool CheckEnvironment()
    {
        RuntimeHelpers.RunClassConstructor(typeof(ZEBFrame_AppConst).TypeHandle);
        return true;
    }

    public static int CheckRuntimeFile() => 0;
}
