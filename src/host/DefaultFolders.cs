namespace Corvane.Host;

/// <summary>Where `corvane run` looks when no folder is given.</summary>
internal static class DefaultFolders
{
    /// <summary>The demo package the build places beside the executable.</summary>
    public static string Package => Path.Combine(AppContext.BaseDirectory, "demo");

    /// <summary>A scene package's data folder: &lt;data root&gt;/Corvane/&lt;package folder name&gt;; false, with the reason, when there is no data root.</summary>
    public static bool TryGetData(string packageFolder, out string folder, out string error)
    {
        folder = "";
        if (!DataRoot.TryFind(out var root, out error))
            return false;
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageFolder)));
        folder = Path.Combine(root, "Corvane", name);
        return true;
    }
}
