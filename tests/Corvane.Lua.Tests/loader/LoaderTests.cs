using System.Text;

namespace Corvane.Lua.Tests.loader;

public sealed class LoaderTests : IDisposable
{
    // Serves scripts from memory, hall first, and records what require reported.
    private sealed class MemoryLoader : LuaFileLoader
    {
        public readonly Dictionary<string, string> Hall = [];
        public readonly Dictionary<string, string> Module = [];
        public readonly List<string> Asked = [];
        public readonly List<(string Name, bool IsModule)> Loaded = [];

        public override byte[]? ReadFile(string fileName, out bool isModulePath)
        {
            Asked.Add(fileName);
            isModulePath = false;
            if (Hall.TryGetValue(fileName, out string? hall)) return Encoding.UTF8.GetBytes(hall);
            isModulePath = true;
            return Module.TryGetValue(fileName, out string? module) ? Encoding.UTF8.GetBytes(module) : null;
        }

        public override void ScriptLoaded(LuaState state, string name, bool isModulePath) => Loaded.Add((name, isModulePath));
    }

    private readonly MemoryLoader _loader = new();
    private readonly LuaState _lua;
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-loader").FullName;

    public LoaderTests() => _lua = new LuaState(_loader);

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string> Keys => new()
    {
        { "Main", "main.lua" },                        // lower case, .lua appended
        { "Hall.Ui.Lobby", "hall/ui/lobby.lua" },      // dots become folders
        { "hall/ui/lobby", "hall/ui/lobby.lua" },
        { "Config.lua", "config.lua" },                // an extension already there is kept, not doubled
    };

    [Theory, MemberData(nameof(Keys))]
    public void ScriptKey_FollowsTheRequireRule(string name, string key) => Assert.Equal(key, LuaFileLoader.ScriptKey(name));

    [Fact]
    public void Require_ReadsThroughTheLoader_AndReportsTheDottedName()
    {
        _loader.Hall["hall/ui/lobby.lua"] = "return { name = ... }";
        Assert.Equal("Hall.Ui.Lobby", ((LuaTable)_lua.Require("Hall.Ui.Lobby")!)["name"]);
        Assert.Equal(("Hall.Ui.Lobby", false), Assert.Single(_loader.Loaded));
    }

    [Fact]
    public void HallScript_WinsOverModuleScriptOfTheSameKey()
    {
        _loader.Hall["rules.lua"] = "return 'hall'";
        _loader.Module["rules.lua"] = "return 'module'";
        _loader.Module["game.lua"] = "return 'module only'";
        Assert.Equal("hall", _lua.Require("rules"));
        Assert.Equal("module only", _lua.Require("game"));
        Assert.Equal([("rules", false), ("game", true)], _loader.Loaded);
    }

    [Fact]
    public void MissingScript_FallsThroughToLuasNotFoundError()
    {
        var error = Assert.Throws<LuaException>(() => _lua.Require("nothing.here"));
        Assert.Contains("module 'nothing.here' not found", error.Message);
    }

    [Fact]
    public void ScriptWithSyntaxError_FailsRequireWithTheScriptName()
    {
        _loader.Hall["broken.lua"] = "return +";
        var error = Assert.Throws<LuaException>(() => _lua.Require("broken"));
        Assert.Contains("error loading module 'broken'", error.Message);
        Assert.Contains("broken:1:", error.Message);
    }

    [Fact]
    public void StartScript_ComesFromTheLoaderWhenItHasOne()
    {
        _loader.Hall[LuaFileLoader.ScriptKey(LuaState.StartScriptName)] = "Custom = true return { update = function() end, lateupdate = function() end, fixedupdate = function() end }";
        _lua.Start();
        Assert.Equal(true, _lua.DoString("return Custom")[0]);
    }

    [Fact]
    public void FileLoader_ReadsOnlyInsideItsSearchPaths()
    {
        string inside = Path.Combine(_folder, "scripts");
        Directory.CreateDirectory(Path.Combine(inside, "ui"));
        File.WriteAllText(Path.Combine(inside, "ui", "panel.lua"), "return 'panel'");
        File.WriteAllText(Path.Combine(_folder, "secret.lua"), "return 'secret'");
        var loader = new LuaFileLoader();
        loader.SearchPaths.Add(inside);
        using var lua = new LuaState(loader);
        Assert.Equal("panel", lua.Require("ui.panel"));
        Assert.Null(loader.ReadFile("../secret.lua", out _));
        Assert.Null(loader.ReadFile(Path.Combine(_folder, "secret.lua"), out _));
    }
}
