using Corvane.Lua;

namespace Corvane;

/// <summary>
/// Development runs: when a game module's bundles are unloaded (<see cref="ZEBFrame_GameManager.UnloadGameAssetBundles"/>,
/// and so <see cref="ZEBFrame_GameManager.LoadGameModule"/> of another), reports what the module's scripts left
/// behind that still refers to them, one warning per kind: beat handlers and connection triggers with the
/// file:line that added or started them, and C# objects its tables and local state still hold (the Lua side
/// is teardown.lua). Outside development runs none of this is installed.
/// </summary>
internal sealed class ModuleTeardown
{
    private static readonly string[] Kinds = ["beat handlers", "connection triggers", "C# objects"];

    private readonly LuaFunction _report;
    private readonly List<string> _scripts = [];
    private string? _module;

    private ModuleTeardown(LuaFunction report) => _report = report;

    /// <summary>Installs the notes in a started state and hooks the module unload.</summary>
    public static void Install(LuaState state)
    {
        using var stream = typeof(ModuleTeardown).Assembly.GetManifestResourceStream("Corvane.devtools.teardown.lua")!;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        using var chunk = state.Load(bytes.ToArray(), "=teardown");
        var teardown = new ModuleTeardown((LuaFunction)chunk.Invoke()[0]!);
        ZEBFrame_LuaLoader.inst.moduleScriptLoaded = teardown.ScriptLoaded;
        ZEBFrame_GameManager.gameModuleUnloading = teardown.Report;
    }

    private void ScriptLoaded(string name)
    {
        _module ??= AppInfo.moduleName;
        _scripts.Add(name);
    }

    private void Report()
    {
        if (_scripts.Count == 0 || !_report.IsAlive) return;
        var results = _report.Invoke(string.Join('\n', _scripts));
        for (var i = 0; i < Kinds.Length && i < results.Length; i++)
        {
            if (results[i] is string found)
                Util.LogWarning($"game module {_module} left {Kinds[i]} behind: {found}");
        }
        _scripts.Clear();
        _module = null;
    }
}
