namespace Corvane.Lua;

/// <summary>
/// Reads Lua scripts for require and <see cref="LuaState.DoFile"/>. The base reads files below its search paths;
/// a host replaces <see cref="Current"/> (or a state's Loader) with a subclass that serves scripts from memory.
/// </summary>
public class LuaFileLoader
{
    /// <summary>The loader new states use.</summary>
    public static LuaFileLoader Current { get; set; } = new();

    /// <summary>Folders searched in order; a script never resolves to a path outside them.</summary>
    public List<string> SearchPaths { get; } = [];

    /// <summary>
    /// The script's bytes, or null when no search path holds it. isModulePath tells the caller whether the script
    /// came from the current game module rather than the hall; the base loader never sets it.
    /// </summary>
    public virtual byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        isModulePath = false;
        var path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>
    /// <see cref="ReadFile(string, out bool)"/> for a key require built without a managed string; a loader that can
    /// look keys up by span overrides this to spare the string.
    /// </summary>
    public virtual byte[]? ReadFile(ReadOnlySpan<char> fileName, out bool isModulePath) =>
        ReadFile(fileName.ToString(), out isModulePath);

    /// <summary>Called after require compiled a script from this loader; name has its "/" turned into ".".</summary>
    public virtual void ScriptLoaded(LuaState state, string name, bool isModulePath)
    {
    }

    /// <summary>
    /// The full path of fileName under the first search path that has it, or null. Names match files ignoring letter
    /// case, as bundle keys do (require lower-cases them): the exact spelling wins, else each folder and file name is
    /// matched ignoring case, the first in ordinal order when several spellings exist.
    /// </summary>
    protected string? FindFile(string fileName)
    {
        var relative = fileName.Replace('\\', '/').TrimStart('/');
        foreach (var root in SearchPaths)
        {
            var fullRoot = Path.GetFullPath(root);
            var candidate = Path.GetFullPath(Path.Combine(fullRoot, relative));
            if (!IsInside(candidate, fullRoot)) continue;
            if (File.Exists(candidate)) return candidate;
            if (FindIgnoringCase(fullRoot, Path.GetRelativePath(fullRoot, candidate)) is { } found) return found;
        }
        return null;
    }

    // A folder that cannot be listed holds nothing the loader can serve.
    private static string? FindIgnoringCase(string root, string relative)
    {
        try
        {
            return WalkIgnoringCase(root, relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? WalkIgnoringCase(string root, string relative)
    {
        var path = root;
        var names = relative.Split(Path.DirectorySeparatorChar);
        for (var i = 0; i < names.Length; i++)
        {
            if (!Directory.Exists(path)) return null;
            var entries = i == names.Length - 1 ? Directory.EnumerateFiles(path) : Directory.EnumerateDirectories(path);
            string? match = null;
            foreach (var entry in entries)
            {
                var name = Path.GetFileName(entry);
                if (string.Equals(name, names[i], StringComparison.OrdinalIgnoreCase) &&
                    (match == null || string.CompareOrdinal(name, match) < 0))
                {
                    match = name;
                }
            }
            if (match == null) return null;
            path = Path.Combine(path, match);
        }
        return path;
    }

    /// <summary>
    /// The key require looks a module name up under: lower case, "." turned into "/", ".lua" appended
    /// (a name already ending in ".lua" keeps that one extension).
    /// </summary>
    public static string ScriptKey(string name)
    {
        var lower = name.ToLowerInvariant();
        if (lower.EndsWith(".lua", StringComparison.Ordinal)) lower = lower[..^4];
        return lower.Replace('.', '/') + ".lua";
    }

    /// <summary>
    /// <see cref="ScriptKey"/> for a name of ASCII bytes, written into key (at least name.Length + 4 chars); returns
    /// the key's length, or -1 when the name holds other bytes (those take the string route, whose lower-casing
    /// goes beyond ASCII).
    /// </summary>
    internal static int WriteScriptKey(ReadOnlySpan<byte> name, Span<char> key)
    {
        if (System.Text.Ascii.ToLower(name, key, out var length) != System.Buffers.OperationStatus.Done) return -1;
        if (key[..length].EndsWith(".lua", StringComparison.Ordinal)) length -= 4;
        key[..length].Replace('.', '/');
        ".lua".CopyTo(key[length..]);
        return length + 4;
    }

    private static bool IsInside(string path, string root)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }
}
