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

    /// <summary>Called after require compiled a script from this loader; name has its "/" turned into ".".</summary>
    public virtual void ScriptLoaded(LuaState state, string name, bool isModulePath)
    {
    }

    /// <summary>The full path of fileName under the first search path that has it, or null.</summary>
    protected string? FindFile(string fileName)
    {
        var relative = fileName.Replace('\\', '/').TrimStart('/');
        foreach (var root in SearchPaths)
        {
            var fullRoot = Path.GetFullPath(root);
            var candidate = Path.GetFullPath(Path.Combine(fullRoot, relative));
            if (!IsInside(candidate, fullRoot)) continue;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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

    private static bool IsInside(string path, string root)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }
}
