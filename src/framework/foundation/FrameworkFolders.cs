namespace Corvane;

/// <summary>
/// The running hall's folders, each ending with "/": the writable data and user folders and the log file
/// below the writable root, and the package's read-only asset folder (<see cref="HallFolders.Current"/>).
/// Empty until the application sets them (<see cref="Set"/>); Util's dataPath, wwwPath, userPath and
/// logPath forward here.
/// </summary>
public static class FrameworkFolders
{
    /// <summary>The writable data folder.</summary>
    public static string Data { get => HallFolders.Current.Data; set => HallFolders.Current.Data = value; }

    /// <summary>The package's read-only asset folder.</summary>
    public static string Assets { get => HallFolders.Current.Assets; set => HallFolders.Current.Assets = value; }

    /// <summary>The writable folder that belongs to the Lua side.</summary>
    public static string User { get => HallFolders.Current.User; set => HallFolders.Current.User = value; }

    /// <summary>The framework log file.</summary>
    public static string LogFile { get => HallFolders.Current.LogFile; set => HallFolders.Current.LogFile = value; }

    /// <summary>Sets every folder from the writable root and the asset folder (each with or without a closing "/"), and logs both.</summary>
    public static void Set(string writableRoot, string assetFolder)
    {
        var root = WithSlash(writableRoot);
        Assets = WithSlash(assetFolder);
        Data = root + "Data/";
        User = root + "User/";
        LogFile = root + "log.txt";
        FrameworkLog.Info("Util -- wwwPath:" + Assets);
        FrameworkLog.Info("Util -- appPath" + root);
    }

    /// <summary>The folder with a closing "/" (or "\").</summary>
    public static string WithSlash(string folder) => folder.EndsWith('/') || folder.EndsWith('\\') ? folder : folder + "/";
}
