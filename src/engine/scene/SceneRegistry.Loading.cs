namespace Corvane.Engine;

public sealed partial class SceneRegistry
{
    private readonly List<string> _folders = new();

    /// <summary>Adds a folder whose "&lt;name&gt;.scene" files can be loaded by name; folders are searched before bundles.</summary>
    public void AddSceneFolder(string folder) => _folders.Add(Path.GetFullPath(folder));

    /// <summary>
    /// Replaces the active scene at once: its objects are destroyed (persistent ones stay), then the
    /// scene's objects are built and activated. False, with the reason logged, when there is no scene
    /// of that name or its file does not read; the current scene then stays.
    /// </summary>
    public bool TryLoad(string name, out string error)
    {
        if (!TryFindSource(name, out var read, out var source, out var location, out error)
            || !TryRead(read, out var json, out error)
            || !TryParse(location, json, out var roots, out error))
        {
            _world.Application.Log(LogSeverity.Error, $"Cannot load scene '{name}': {error}");
            return false;
        }
        Apply(name, roots, source);
        return true;
    }

    /// <summary>Loads a scene over frames: the file is read and parsed on a worker thread, then the scene is replaced in a later frame.</summary>
    public SceneLoading LoadOverFrames(string name)
    {
        SceneLoading loading;
        if (!TryFindSource(name, out var read, out var source, out var location, out var error))
        {
            loading = new SceneLoading(this, name, Task.FromResult((roots: (List<TemplateNode>?)null, error)), source);
        }
        else
        {
            loading = new SceneLoading(this, name, Task.Run(() =>
                TryRead(read, out var json, out var readError) && TryParse(location, json, out var roots, out readError)
                    ? (roots, "") : ((List<TemplateNode>?)null, readError)), source);
        }

        _world.Track(loading);
        return loading;
    }

    internal void Apply(string name, List<TemplateNode> roots, AssetSource source)
    {
        ReplaceActiveScene(name);
        new TemplateBuilder(_world, source, $"scene '{name}'").BuildScene(roots);
    }

    internal void ReportFailure(string name, string error) =>
        _world.Application.Log(LogSeverity.Error, $"Cannot load scene '{name}': {error}");

    // A parse error names the file it is in, so a scene found in one of several folders is easy to find.
    private static bool TryParse(string location, byte[] json, out List<TemplateNode> roots, out string error)
    {
        if (TemplateParser.TryParseScene(json, out roots, out error))
            return true;
        error = $"{location}: {error}";
        return false;
    }

    // The size is checked before the file is read, so a huge file costs no memory.
    private static byte[] ReadCapped(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > ContentReader.MaxJsonBytes) throw new IOException(ContentReader.TooLarge(file.Length));
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    private static bool TryRead(Func<byte[]> read, out byte[] json, out string error)
    {
        error = "";
        try
        {
            json = read();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            json = [];
            error = $"cannot read the scene file: {e.Message}";
            return false;
        }
    }

    private bool TryFindSource(string name, out Func<byte[]> read, out AssetSource source, out string location, out string error)
    {
        read = null!;
        location = "";
        source = new AssetSource(_world, null, null);
        error = "";
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains(".."))
        {
            error = "a scene name is a plain name";
            return false;
        }
        foreach (var folder in _folders)
        {
            var path = Path.Combine(folder, name + ".scene");
            if (!File.Exists(path)) continue;
            read = () => ReadCapped(path);
            source = new AssetSource(_world, null, folder);
            location = path;
            return true;
        }
        foreach (var bundle in _world.Bundles.OpenBundles)
        {
            if (bundle.TryFindScene(name, out var entry))
            {
                read = () => bundle.ReadScene(entry);
                source = new AssetSource(_world, bundle, null);
                location = $"bundle '{bundle.Name}', entry '{entry}'";
                return true;
            }
        }

        error = "no scene of that name in the scene folders or open bundles";
        return false;
    }
}
