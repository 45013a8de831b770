namespace Corvane.Host;

/// <summary>Where `corvane run` looks when no folder is given.</summary>
internal static class DefaultFolders
{
    /// <summary>The demo package the build places beside the executable.</summary>
    public static string Package => Path.Combine(AppContext.BaseDirectory, "demo");

    /// <summary>$XDG_DATA_HOME/Corvane/&lt;hall name&gt;, with ~/.local/share standing in for an unset XDG_DATA_HOME.</summary>
    public static string DataFor(string packageFolder)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        var hall = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageFolder)));
        return Path.Combine(root, "Corvane", hall);
    }
}
