namespace Corvane;

/// <summary>
/// The folder under which writable data folders go by default: $XDG_DATA_HOME, or $HOME/.local/share
/// when it is unset or not absolute (as the base directory rules say). A HOME that is unset or no
/// existing folder gives no root: falling back to a relative path would put the data in whatever
/// folder the process started in.
/// </summary>
public static class DataRoot
{
    /// <summary>True with the root folder; otherwise false with the reason.</summary>
    public static bool TryFind(out string root, out string error)
    {
        error = "";
        root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "";
        if (root.Length > 0 && Path.IsPathFullyQualified(root))
            return true;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || !Directory.Exists(home))
        {
            root = "";
            error = $"no data folder: HOME ('{home}') is no existing folder and XDG_DATA_HOME names no absolute folder; set one of them or give --data DIR";
            return false;
        }
        root = Path.Combine(home, ".local", "share");
        return true;
    }
}
