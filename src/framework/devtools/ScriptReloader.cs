using System.Diagnostics;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Hot reload of a development run: watches the Lua files that require loaded, and at the frame after
/// one was saved, reloads its module (<see cref="HotReload"/>). Each reload is logged
/// with how long after the save the new code ran; a failed one keeps the old code, and its error (file,
/// line, traceback) is logged and drawn over the window until a save reloads cleanly.
/// </summary>
public sealed class ScriptReloader : Behaviour
{
    private ScriptWatcher? _watcher;
    private HotReload? _reload;
    private ReloadFaultPanel? _panel;
    private readonly Dictionary<string, string> _failed = new(StringComparer.Ordinal);

    /// <summary>The development folder; reloads are logged with paths relative to it.</summary>
    public string? Folder { get; set; }

    /// <summary>The last reload that ran new code: the module file and the milliseconds from its save to the new code.</summary>
    public (string File, double Milliseconds)? LastReload { get; private set; }

    /// <summary>The failures drawn over the window, one per file whose last save did not reload; null when none.</summary>
    public string? Fault => _failed.Count == 0 ? null : string.Join("\n\n", _failed.Values);

    protected override void OnCreated() => _watcher = new ScriptWatcher(ZEBFrame_LuaLoader.inst.developmentStamps);

    protected override void OnFrame()
    {
        if (_watcher is null || !LuaManager.isStartOk || LuaManager.inst?.lua is not { } state) return;
        foreach (var path in _watcher.TakeChanged())
        {
            var keys = ScriptKeysOf(path);
            if (keys.Count == 0) continue;
            _reload ??= new HotReload(state);
            foreach (var key in keys) Reload(path, key);
        }
    }

    private void Reload(string path, string key)
    {
        byte[] source;
        try
        {
            source = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            // Still being written: the writer's next event brings it back.
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var outcome = _reload!.Reload(key, source);
        var relative = Path.GetRelativePath(Folder ?? "", path);
        if (outcome.Error is { } error)
        {
            var text = FileLine(error, key, relative);
            _failed[path] = text;
            Util.LogError("reload of " + relative + " failed, the old code runs on: " + text);
            ShowFailures();
            return;
        }
        _failed.Remove(path);
        ShowFailures();
        var saved = File.GetLastWriteTimeUtc(path);
        var latency = Math.Max(0, (DateTime.UtcNow - saved).TotalMilliseconds);
        LastReload = (relative, latency);
        Util.Log($"reloaded {relative}: {outcome.Functions} functions, {outcome.References} references, " +
            $"in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms, {latency:0} ms after the save");
    }

    // Lua names the module's chunk after the module ("hall.app:12: ...", "hall.app did not ..."); the file's own
    // path reads better.
    private static string FileLine(string error, string key, string relative)
    {
        var module = key[..^4].Replace('/', '.');
        return error.Length > module.Length && error.StartsWith(module, StringComparison.Ordinal) && error[module.Length] is ':' or ' '
            ? relative + error[module.Length..]
            : error;
    }

    private void ShowFailures()
    {
        if (_failed.Count == 0)
        {
            _panel?.Hide();
            return;
        }
        _panel ??= new ReloadFaultPanel(World);
        _panel.Show(Fault!);
    }

    private static List<string> ScriptKeysOf(string path) =>
        [.. ZEBFrame_LuaLoader.inst.developmentFiles.Where(entry => entry.Value == path).Select(entry => entry.Key)];
}
