using System.Runtime.CompilerServices;
using Corvane.Engine;
using Corvane.Lua;
using IO;

namespace Corvane;

/// <summary>
/// Development runs: when a game module's bundles are unloaded (<see cref="ZEBFrame_GameManager.UnloadGameAssetBundles"/>,
/// and so <see cref="ZEBFrame_GameManager.LoadGameModule"/> of another), reports what the module's scripts left
/// behind that still refers to them, one warning per kind: beat handlers and connection triggers with the
/// file:line that added or started them, C# objects its tables and local state still hold with the file:line that
/// first handed each to Lua, <see cref="UiLoop"/>
/// actions still queued, tweens still running and repeating invocations still repeating (the Lua side is
/// teardown.lua). Outside development runs none of this is installed and every hook stays null.
/// </summary>
internal sealed class ModuleTeardown
{
    private static readonly string[] Kinds =
        ["beat handlers", "connection triggers", "C# objects", "UiLoop actions", "tweens", "repeating invocations"];

    private readonly LuaFunction _report;
    private readonly LuaFunction _caller;
    private readonly LuaFunction _definition;
    private readonly List<string> _scripts = [];
    private readonly ConditionalWeakTable<ZEBFrame_Sway, TweenNote> _tweens = new();
    private readonly List<RepeatingNote> _repeating = [];
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _wrapped = new();
    private ConditionalWeakTable<object, string> _sites = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private string? _module;

    private ModuleTeardown(object?[] functions)
    {
        _report = (LuaFunction)functions[0]!;
        _caller = (LuaFunction)functions[1]!;
        _definition = (LuaFunction)functions[2]!;
    }

    /// <summary>Where a tween was made and the script functions it calls, each as (chunk name, file:line).</summary>
    private sealed class TweenNote((string? Source, string Site) made)
    {
        public (string? Source, string Site) Made { get; } = made;
        public List<(string? Source, string Site)> Functions { get; } = [];
    }

    private sealed record RepeatingNote(WeakReference<Behaviour> Owner, string Method, string Source, string Site);

    /// <summary>Installs the notes in a started state and hooks the module unload; the running hall keeps what this returns.</summary>
    public static ModuleTeardown Install(LuaState state)
    {
        using var stream = typeof(ModuleTeardown).Assembly.GetManifestResourceStream("Corvane.devtools.teardown.lua")!;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        using var chunk = state.Load(bytes.ToArray(), "=teardown");
        var teardown = new ModuleTeardown(chunk.Invoke());
        ZEBFrame_LuaLoader.inst.moduleScriptLoaded = teardown.ScriptLoaded;
        ZEBFrame_GameManager.gameModuleUnloading = teardown.Report;
        LuaDelegates.Wrapped = teardown._wrapped;
        teardown._sites = LuaObjectSites.Start();
        UiHallState.Current.TweenMade = teardown.TweenMade;
        UiHallState.Current.TweenFunctionTaken = teardown.TweenFunction;
        BehaviourHooks.RepeatingStarted = teardown.RepeatingStarted;
        return teardown;
    }

    /// <summary>
    /// Takes the hooks out of the Lua layer and the engine, which serve the whole process, as the hall ends; the
    /// hall's own hooks end with it.
    /// </summary>
    public static void Remove()
    {
        LuaDelegates.Wrapped = null;
        LuaObjectSites.Stop();
        BehaviourHooks.RepeatingStarted = null;
    }

    private void ScriptLoaded(string name)
    {
        _module ??= AppInfo.moduleName;
        _scripts.Add(name);
    }

    private static (string? Source, string Site) Place(object?[] found) =>
        found.Length >= 2 && found[0] is string source ? (source, (string)found[1]!) : (null, "?");

    // The hooks are process-wide: only calls on this state's thread, while it is open, are this run's.
    private bool Ours => Environment.CurrentManagedThreadId == _thread && _caller.IsAlive;

    private (string? Source, string Site) Caller() => Place(_caller.Invoke());

    private (string? Source, string Site) Definition(LuaFunction f) =>
        f.IsAlive && f.State == _definition.State ? Place(_definition.Invoke(f)) : (null, "?");

    private void TweenMade(ZEBFrame_Sway sway)
    {
        if (Ours) _tweens.AddOrUpdate(sway, new TweenNote(Caller()));
    }

    private void TweenFunction(ZEBFrame_Sway sway, LuaFunction f)
    {
        if (Ours && _tweens.TryGetValue(sway, out var note)) note.Functions.Add(Definition(f));
    }

    private void RepeatingStarted(Behaviour owner, string method)
    {
        if (!Ours) return;
        _repeating.RemoveAll(n => !n.Owner.TryGetTarget(out var o) || !o.IsAlive || !o.IsInvoking(n.Method));
        var (source, site) = Caller();
        if (source is not null) _repeating.Add(new RepeatingNote(new WeakReference<Behaviour>(owner), method, source, site));
    }

    private void Report()
    {
        if (_scripts.Count == 0 || !Ours) return;
        var results = _report.Invoke(string.Join('\n', _scripts));
        var sources = _scripts.SelectMany(name => new[] { "@" + name, "@" + name.Replace('.', '/') }).ToHashSet();
        var found = new string?[Kinds.Length];
        for (var i = 0; i < 2 && i < results.Length; i++) found[i] = results[i] as string;
        found[2] = Lines(Held(results));
        found[3] = Lines(QueuedActions(sources));
        found[4] = Lines(RunningTweens(sources));
        found[5] = Lines(Repeating(sources));
        for (var i = 0; i < Kinds.Length; i++)
        {
            if (found[i] is { } list)
                Util.LogWarning($"game module {_module} left {Kinds[i]} behind: {list}");
        }
        _scripts.Clear();
        _module = null;
    }

    // After the first two findings, the held objects come as pairs of text and object.
    private IEnumerable<string> Held(object?[] results)
    {
        for (var i = 2; i + 1 < results.Length; i += 2)
        {
            var text = (string)results[i]!;
            yield return results[i + 1] is { } held && _sites.TryGetValue(held, out var site) ? text + " made at " + site : text;
        }
    }

    private IEnumerable<string> QueuedActions(HashSet<string> sources)
    {
        foreach (var action in UiLoop.Ins?.QueuedActions() ?? [])
        {
            if (!_wrapped.TryGetValue(action, out var f)) continue;
            var (source, site) = Definition(f);
            if (source is not null && sources.Contains(source)) yield return "action " + site;
        }
    }

    private IEnumerable<string> RunningTweens(HashSet<string> sources)
    {
        foreach (var (sway, note) in _tweens)
        {
            if (!sway.IsRunning) continue;
            var calls = note.Functions.Where(f => f.Source is not null && sources.Contains(f.Source)).Select(f => f.Site).ToList();
            var madeHere = note.Made.Source is not null && sources.Contains(note.Made.Source);
            if (!madeHere && calls.Count == 0) continue;
            yield return "tween made at " + note.Made.Site + (calls.Count == 0 ? "" : " calling " + string.Join(", ", calls));
        }
    }

    private IEnumerable<string> Repeating(HashSet<string> sources)
    {
        foreach (var note in _repeating)
        {
            if (!sources.Contains(note.Source)) continue;
            if (note.Owner.TryGetTarget(out var owner) && owner.IsAlive && owner.IsInvoking(note.Method))
                yield return $"'{note.Method}' of {owner} started at {note.Site}";
        }
    }

    private static string? Lines(IEnumerable<string> found)
    {
        var list = found.Order(StringComparer.Ordinal).ToList();
        return list.Count == 0 ? null : string.Join("; ", list);
    }
}
