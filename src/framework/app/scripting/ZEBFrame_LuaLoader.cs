using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// Finds Lua scripts. In bundle mode they come from memory, filled from the Lua bundles of the hall
/// (<see cref="zipMap"/>) and of the current game module (<see cref="moduleZipMap"/>); a hall script
/// wins over a module script of the same key. In development mode they are read from the search
/// paths. After each script that require loads, Lua hears whether it came from the hall or the module.
/// </summary>
public sealed class ZEBFrame_LuaLoader : LuaFileLoader
{
    /// <summary>The running hall's loader, which is the Lua layer's current loader while the hall runs.</summary>
    public static ZEBFrame_LuaLoader inst => AppHallState.Current.Loader;

    /// <summary>Bundle mode; the application sets it from <see cref="ZEBFrame_AppConst.LuaBundleMode"/> as the hall opens.</summary>
    public bool beZip;

    /// <summary>The hall's scripts by key: the path inside the bundle's folder, lower case, ending with ".lua".</summary>
    public readonly Dictionary<string, byte[]> zipMap = new(StringComparer.Ordinal);

    /// <summary>The current game module's scripts by key.</summary>
    public readonly Dictionary<string, byte[]> moduleZipMap = new(StringComparer.Ordinal);

    /// <summary>Development mode: the file each script key was last read from, so a save can reload it.</summary>
    internal readonly Dictionary<string, string> developmentFiles = new(StringComparer.Ordinal);

    /// <summary>Development mode: each read file's last write time and size when it was read.</summary>
    internal readonly Dictionary<string, (DateTime Written, long Length)> developmentStamps = new(StringComparer.Ordinal);

    /// <summary>Development runs: hears the name of each game-module script require loads.</summary>
    internal Action<string>? moduleScriptLoaded;

    // The maps looked up by span, so require's key needs no string.
    private readonly Dictionary<string, byte[]>.AlternateLookup<ReadOnlySpan<char>> _zipByName;
    private readonly Dictionary<string, byte[]>.AlternateLookup<ReadOnlySpan<char>> _moduleZipByName;

    internal ZEBFrame_LuaLoader(bool beZip)
    {
        this.beZip = beZip;
        _zipByName = zipMap.GetAlternateLookup<ReadOnlySpan<char>>();
        _moduleZipByName = moduleZipMap.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Development search paths (the same list as <see cref="LuaFileLoader.SearchPaths"/>).</summary>
    public List<string> searchPaths => SearchPaths;

    /// <summary>
    /// Copies the sources of a Lua bundle into memory and unloads the bundle. A game module's bundle
    /// first empties the module's map: a module's scripts replace the previous module's.
    /// </summary>
    public void AddSearchBundle(string name, AssetBundle bundle, bool isGameModule)
    {
        var map = isGameModule ? moduleZipMap : zipMap;
        if (isGameModule) moduleZipMap.Clear();
        var folder = "/" + name + "/";
        foreach (var path in bundle.GetAllAssetNames())
        {
            var at = path.IndexOf(folder, StringComparison.Ordinal);
            var key = (at < 0 ? path : path[(at + folder.Length)..]).Replace(".bytes", ".lua", StringComparison.Ordinal);
            if (bundle.LoadAsset<TextAsset>(path) is not { } text) continue;
            map[key] = text.Bytes;
            text.Release();
        }
        bundle.Unload(unloadLoadedObjects: true);
    }

    /// <summary>The script's bytes, or null when no map or search path holds it.</summary>
    public override byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        if (beZip)
        {
            var key = fileName.ToLowerInvariant();
            isModulePath = false;
            if (zipMap.TryGetValue(key, out var bytes)) return bytes;
            isModulePath = true;
            return moduleZipMap.TryGetValue(key, out bytes) ? bytes : null;
        }
        // The Lua layer's search: inside the search paths only, names matched ignoring case.
        var path = FindFile(fileName);
        isModulePath = path is not null && path.ToLowerInvariant().Contains(ZEBFrame_AppConst.GamePath.ToLowerInvariant(), StringComparison.Ordinal);
        if (path is null) return null;
        var full = Path.GetFullPath(path);
        developmentFiles[fileName.ToLowerInvariant()] = full;
        var info = new FileInfo(full);
        developmentStamps[full] = (info.LastWriteTimeUtc, info.Length);
        return File.ReadAllBytes(path);
    }

    /// <summary>The same as the string form; in bundle mode the key is lower-cased on the stack and looked up by span.</summary>
    public override byte[]? ReadFile(ReadOnlySpan<char> fileName, out bool isModulePath)
    {
        if (!beZip || fileName.Length > StackKeyChars) return ReadFile(fileName.ToString(), out isModulePath);
        Span<char> key = stackalloc char[fileName.Length];
        fileName.ToLowerInvariant(key);
        isModulePath = false;
        if (_zipByName.TryGetValue(key, out var bytes)) return bytes;
        isModulePath = true;
        return _moduleZipByName.TryGetValue(key, out bytes) ? bytes : null;
    }

    // Longer keys take the string route rather than a large stack buffer.
    private const int StackKeyChars = 256;

    /// <summary>
    /// Tells Lua which side the script came from: _G._vModuleLualoadedFinish or _G._vLualoadedFinish,
    /// called with the name; a missing global is logged as a miss. The call goes through one small
    /// Lua function per state, looked up fresh each time, so Lua may set or change the globals at
    /// any time and a require costs no lookup from C#.
    /// </summary>
    /// <remarks>
    /// The hooks are optional, and the one for the entry module can never exist yet: it is called
    /// before the chunk runs, and Main is the first script. So a miss is an ordinary log line, not
    /// a warning.
    /// </remarks>
    public override void ScriptLoaded(LuaState state, string name, bool isModulePath)
    {
        if (isModulePath) moduleScriptLoaded?.Invoke(name);
        if (!_notifiers.TryGetValue(state, out var notify))
        {
            notify = (LuaFunction)state.DoString(NotifyChunk, "=loaded finish")[0]!;
            _notifiers.Add(state, notify);
        }
        if (!notify.Invoke<bool, string, bool>(isModulePath, name))
            Util.Log("Lua function not found: _G." + (isModulePath ? "_vModuleLualoadedFinish" : "_vLualoadedFinish"));
    }

    private const string NotifyChunk = """
        local G = _G
        return function(isModule, name)
          local f = G[isModule and '_vModuleLualoadedFinish' or '_vLualoadedFinish']
          if type(f) ~= 'function' then return false end
          f(name)
          return true
        end
        """;

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaState, LuaFunction> _notifiers = [];
}
