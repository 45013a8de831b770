namespace Corvane.Host;

/// <summary>Where `corvane run` looks when no folder is given.</summary>
internal static class DefaultFolders
{
    /// <summary>The demo package the build places beside the executable.</summary>
    public static string Package => Path.Combine(AppContext.BaseDirectory, "demo");

    /// <summary>
    /// $XDG_DATA_HOME/Corvane/&lt;hall name&gt;, with $HOME/.local/share standing in for an unset or
    /// relative XDG_DATA_HOME; false, with the reason, when neither gives an absolute folder (a HOME
    /// that does not exist would put the data in the current folder).
    /// </summary>
    public static bool TryGetData(string packageFolder, out string folder, out string error)
    {
        folder = "";
        error = "";
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            root = xdg;
        }
        else
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || !Directory.Exists(home))
            {
                error = $"no data folder: HOME ('{home}') is no existing folder and XDG_DATA_HOME names no absolute folder; set one of them or give --data DIR";
                return false;
            }
            root = Path.Combine(home, ".local", "share");
        }
        var hall = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageFolder)));
        folder = Path.Combine(root, "Corvane", hall);
        return true;
    }
}
