namespace Corvane;

/// <summary>
/// Resolves a script key (lower case, as require makes it) below development search paths. Source
/// folders keep their authors' capitals ("Main.lua", "_Hall/HallLua"), so on a case-sensitive file
/// system a name is matched ignoring case, folder by folder; a key never resolves outside its root.
/// </summary>
internal static class DevelopmentFiles
{
    public static string? Find(IEnumerable<string> roots, string key)
    {
        var parts = key.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(p => p is "." or "..")) return null;
        foreach (var root in roots)
            if (Directory.Exists(root) && Find(Path.GetFullPath(root), parts) is { } path) return path;
        return null;
    }

    private static string? Find(string folder, string[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            var last = i == parts.Length - 1;
            var exact = Path.Combine(folder, parts[i]);
            if (last ? File.Exists(exact) : Directory.Exists(exact))
            {
                folder = exact;
                continue;
            }
            var entries = last ? Directory.EnumerateFiles(folder) : Directory.EnumerateDirectories(folder);
            var match = entries.FirstOrDefault(e => string.Equals(Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match is null) return null;
            folder = match;
        }
        return folder;
    }
}
