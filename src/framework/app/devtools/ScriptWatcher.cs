using System.Collections.Concurrent;

namespace Corvane;

/// <summary>
/// Watches a folder and everything below it for Lua files that are written, created or renamed into
/// place. The file system reports on its own threads; the main thread takes the changed paths with
/// <see cref="TakeChanged"/>, each path once however many events an editor's save raised.
/// </summary>
internal sealed class ScriptWatcher : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);

    public ScriptWatcher(string folder)
    {
        _watcher = new FileSystemWatcher(folder, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The full paths changed since the last call, in no particular order.</summary>
    public List<string> TakeChanged()
    {
        var paths = new List<string>();
        foreach (var path in _changed.Keys)
        {
            if (_changed.TryRemove(path, out _)) paths.Add(path);
        }
        return paths;
    }

    public void Dispose() => _watcher.Dispose();

    private void Note(string path) => _changed[Path.GetFullPath(path)] = 0;
}
