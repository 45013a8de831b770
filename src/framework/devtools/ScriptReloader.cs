using System.Diagnostics;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Hot reload of a development run: watches the Lua files that require loaded, and at the frame after
/// one was saved, reloads its module (<see cref="HotReload"/>). Each reload is logged
/// with how long after the save the new code ran; a failed one keeps the old code, and its error (file,
/// line, traceback) is logged and drawn over the window until a save reloads cleanly. The Lua errors of the run
/// (a click handler, a beat handler, a trigger, a routine) are drawn in the same panel, with their traceback, until
/// the panel is clicked away.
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

    private string? _runtimeFault;

    /// <summary>
    /// What is drawn over the window: one entry per file whose last save did not reload, then the last Lua error of the
    /// run not yet dismissed; null when none.
    /// </summary>
    public string? Fault
    {
        get
        {
            var entries = _failed.Values.Append(_runtimeFault).OfType<string>().ToList();
            return entries.Count == 0 ? null : string.Join("\n\n", entries);
        }
    }

    protected override void OnCreated()
    {
        _watcher = new ScriptWatcher(ZEBFrame_LuaLoader.inst.developmentStamps);
        World.Application.LogMessageReceived += OnLog;
    }

    protected override void OnDestroyed() => World.Application.LogMessageReceived -= OnLog;

    private void OnLog(string text, string trace, LogSeverity severity)
    {
        if (severity != LogSeverity.Exception || !trace.StartsWith(ScriptFaults.TracebackHead, StringComparison.Ordinal)) return;
        _runtimeFault = text + "\n" + trace.TrimEnd();
        ShowFailures();
    }

    protected override void OnFrame()
    {
        if (_watcher is null || !LuaManager.isStartOk || LuaManager.inst?.lua is not { } state) return;
        foreach (var path in _watcher.TakeChanged())
        {
            var keys = ScriptKeysOf(path);
            if (keys.Count == 0) continue;
            _reload ??= new HotReload(state);
            foreach (var key in keys) Reload(state, path, key);
        }
    }

    private void Reload(Corvane.Lua.LuaState state, string path, string key)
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
        LuaDebugger.ModuleReloaded(state, path);
        Reopen(state, key[..^4].Replace('/', '.'));
    }

    // Closures that an open screen made from the old code (a button's handler, a beat handler) are not in a module
    // table, so the reload cannot reach them; a hall that defines __reopen(module) builds such a screen again.
    private void Reopen(Corvane.Lua.LuaState state, string module)
    {
        if (state.GetFunction(ReopenHook) is not { } reopen) return;
        try
        {
            reopen.Call(module);
        }
        catch (Corvane.Lua.LuaException e)
        {
            World.Application.LogException(e, ReopenHook);
        }
        finally
        {
            reopen.Dispose();
        }
    }

    /// <summary>The global a hall defines to rebuild what a reloaded module shows: <c>__reopen(moduleName)</c>.</summary>
    public const string ReopenHook = "__reopen";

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
        if (Fault is null)
        {
            _panel?.Hide();
            return;
        }
        _panel ??= new ReloadFaultPanel(World, () => _runtimeFault = null);
        _panel.Show(Fault!);
    }

    private static List<string> ScriptKeysOf(string path) =>
        [.. ZEBFrame_LuaLoader.inst.developmentFiles.Where(entry => entry.Value == path).Select(entry => entry.Key)];
}
