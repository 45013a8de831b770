/*
 * Checks how require and DoFile find, name and refuse scripts. Most tests run a LuaState over
 * MemoryLoader, which serves scripts from dictionaries and logs both the keys it was asked for and
 * the loads reported back. The tests of LuaFileLoader itself write real files to a temporary
 * folder made for each test. A name takes one path throughout: ScriptKey's rule turns it into a
 * lower-case file key, ReadFile looks that key up, and the chunk and the report keep the name as
 * it was given.
 */
using System.Text;

namespace Corvane.Lua.Tests.loader;

public sealed class LoaderTests : IDisposable
{
    // Serves scripts from memory, hall first, and records what require reported.
    private sealed class MemoryLoader : LuaFileLoader
    {
        public readonly Dictionary<string, string> Hall = [];
        public readonly Dictionary<string, string> Module = [];
        public readonly Dictionary<string, byte[]> Bytes = [];
        public readonly List<string> Asked = [];
        public readonly List<(string Name, bool IsModule)> Loaded = [];

        /// <summary>
        /// Null means that there is no such script. The key is logged before the lookup, so misses
        /// are recorded too. The flag is true for a module script and also when nothing was found;
        /// Bytes and Hall entries report false.
        /// </summary>
        public override byte[]? ReadFile(string fileName, out bool isModulePath)
        {
            Asked.Add(fileName);
            isModulePath = false;
            if (Bytes.TryGetValue(fileName, out var bytes)) return bytes;
            if (Hall.TryGetValue(fileName, out var hall)) return Encoding.UTF8.GetBytes(hall);
            isModulePath = true;
            return Module.TryGetValue(fileName, out var module) ? Encoding.UTF8.GetBytes(module) : null;
        }

        public override void ScriptLoaded(LuaState state, string name, bool isModulePath) => Loaded.Add((name, isModulePath));
    }

    private readonly MemoryLoader _loader = new();
    private readonly LuaState _lua;
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-loader").FullName;

    /// <summary>
    /// Field initializers run before the constructor body, so _loader already exists when the state
    /// is built on it.
    /// </summary>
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

    /// <summary>
    /// Inside a required script, the three dots hold the name passed to require. The table
    /// therefore returns Hall.Ui.Lobby, although the loader was asked for hall/ui/lobby.lua.
    /// </summary>
    [Fact]
    public void Require_ReadsThroughTheLoader_AndReportsTheDottedName()
    {
        _loader.Hall["hall/ui/lobby.lua"] = "return { name = ... }";
        Assert.Equal("Hall.Ui.Lobby", ((LuaTable)_lua.Require("Hall.Ui.Lobby")!)["name"]);
        Assert.Equal(("Hall.Ui.Lobby", false), Assert.Single(_loader.Loaded));
    }

    // The searcher keys ASCII names on the stack and the others through strings; both must ask for the same key and
    // name the chunk after the name require received.
    public static TheoryData<string, string> SearchRoutes => new()
    {
        { "Hall.Ui.Lobby", "hall/ui/lobby.lua" },                   // ASCII: keyed on the stack
        { "Config.LUA", "config.lua" },                             // an extension in any case is kept once
        { "", ".lua" },                                             // the empty name still gets a key
        { "Spiel.ÜBER", "spiel/über.lua" },                         // beyond ASCII: lowered by the string route
        { "Deep." + new string('X', 300), "deep/" + new string('x', 300) + ".lua" }, // longer than the stack buffer
    };

    [Theory, MemberData(nameof(SearchRoutes))]
    public void Require_AsksForTheKey_AndNamesTheChunkAfterTheName(string name, string key)
    {
        _loader.Hall[key] = "return debug.getinfo(1, 'S').source";
        Assert.Equal("@" + name, _lua.Require(name));
        // Exactly one entry: the loader is asked once for each require, with no second spelling
        // tried.
        Assert.Equal([key], _loader.Asked);
        Assert.Equal([(name, false)], _loader.Loaded);
    }

    /// <summary>
    /// Both dictionaries hold rules.lua, and the hall copy must be the one that runs. The flag in
    /// Loaded tells the two sources apart: false for rules, true for game, which only the module
    /// side has.
    /// </summary>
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

    /// <summary>
    /// When ReadFile returns null, the searcher must step aside so that require raises its usual
    /// error, instead of the loader failing on its own.
    /// </summary>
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

    // Bytecode, bare and behind the prefixes LuaJIT skips before it looks for bytecode.
    public static TheoryData<string> BinaryPrefixes => new()
    {
        "",
        "\uFEFF",      // a byte order mark
        "#!/bin/x\n",  // a shebang line
        "#!/bin/x\r\n", // ended by a line break pair
    };

    /// <summary>
    /// Each prefix is one that still lets LuaJIT recognise the bytecode behind it, so a check of
    /// the very first byte alone would miss three of the four cases. The refusal must hold for
    /// require and DoFile alike.
    /// </summary>
    [Theory, MemberData(nameof(BinaryPrefixes))]
    public void BinaryChunk_IsRefusedByRequireAndDoFile_AndTheStateGoesOn(string prefix)
    {
        var dumped = (string)_lua.DoString("return string.dump(function() return 1 end)")[0]!;
        // The chunk goes into Bytes, not Hall, because Hall holds text that ReadFile encodes as
        // UTF-8, and that would change bytes above 127.
        _loader.Bytes["hall/compiled.lua"] = [.. Encoding.UTF8.GetBytes(prefix), .. Encoding.Latin1.GetBytes(dumped)];
        var error = Assert.Throws<LuaException>(() => _lua.Require("hall.compiled"));
        Assert.Equal("error loading module 'hall.compiled':\n\thall.compiled: binary chunk refused: scripts are loaded from Lua source only", error.Message);
        Assert.Contains("binary chunk refused", Assert.Throws<LuaException>(() => _lua.DoFile("hall/compiled.lua")).Message);
        // The extra parentheses cut pcall's results down to the first, false, which shows that a
        // script can catch the refusal.
        Assert.Equal(false, _lua.DoString("return (pcall(require, 'hall.compiled'))")[0]);
        Assert.Empty(_loader.Loaded);
        Assert.Equal(2.0, _lua.DoString("return 1 + 1")[0]);
    }

    /// <summary>
    /// The refusal applies to scripts that come through the loader. Code that calls loadstring or
    /// load itself still gets bytecode run, giving 1, and accepted in mode b; mode t rejects it
    /// with nil and LuaJIT's own message.
    /// </summary>
    [Fact]
    public void ScriptsOwnLoad_KeepsLuaJitsModes() => Assert.Equal(
        "1 true nil attempt to load chunk with wrong mode",
        _lua.DoString("""
            local b = string.dump(function() return 1 end)
            local f, e = load(b, 'x', 't')
            return table.concat({ loadstring(b)(), tostring(load(b, 'x', 'b') ~= nil), tostring(f), e }, ' ')
            """)[0]);

    /// <summary>
    /// Lua's stock search paths include the current directory, so a script and a library are
    /// planted there as bait. The single space is two empty paths joined by it, and two searchers
    /// are left of the four that Lua 5.1 starts with.
    /// </summary>
    [Fact]
    public void Require_NeverReadsTheCurrentDirectory()
    {
        File.WriteAllText(Path.Combine(_folder, "evil.lua"), "return 'evil'");
        File.WriteAllText(Path.Combine(_folder, "evil.so"), "not a library");
        var before = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _folder;
        try
        {
            var error = Assert.Throws<LuaException>(() => _lua.Require("evil"));
            Assert.StartsWith("module 'evil' not found:", error.Message);
            Assert.DoesNotContain("evil.so", error.Message);
            Assert.Equal(" ", _lua.DoString("return package.path .. ' ' .. package.cpath")[0]);
            Assert.Equal(2.0, _lua.DoString("return #package.loaders")[0]);
        }
        finally
        {
            // The current directory belongs to the whole process, so it is put back even when an
            // assertion fails.
            Environment.CurrentDirectory = before;
        }
    }

    /// <summary>
    /// Keys are lower case while the files on disk are not: hall/ui/lobby.lua must find
    /// Hall/UI/Lobby.lua. Twice.lua and twice.lua are two files only where the file system tells
    /// case apart; elsewhere the second write replaces the first, so the expected answer is twice
    /// either way.
    /// </summary>
    [Fact]
    public void FileLoader_MatchesNamesIgnoringCase_WhereverTheProcessRuns()
    {
        var root = Path.Combine(_folder, "scripts");
        Directory.CreateDirectory(Path.Combine(root, "Hall", "UI"));
        File.WriteAllText(Path.Combine(root, "Upper.lua"), "return 'Upper'");
        File.WriteAllText(Path.Combine(root, "Hall", "UI", "Lobby.lua"), "return 'Lobby'");
        File.WriteAllText(Path.Combine(root, "Twice.lua"), "return 'Twice'");
        File.WriteAllText(Path.Combine(root, "twice.lua"), "return 'twice'");
        var loader = new LuaFileLoader();
        loader.SearchPaths.Add(root);
        var before = Environment.CurrentDirectory;
        try
        {
            foreach (var cwd in new[] { root, _folder, Path.GetTempPath() })
            {
                Environment.CurrentDirectory = cwd;
                // A new state for each directory, because require keeps loaded modules and would
                // otherwise answer from the first round without reading a file. The loader is
                // shared across the rounds.
                using var lua = new LuaState(loader);
                Assert.Equal("Upper", lua.Require("Upper"));
                Assert.Equal("Upper", lua.Require("upper"));
                Assert.Equal("Lobby", lua.Require("hall.ui.lobby"));
                Assert.Equal("twice", lua.Require("Twice")); // the lower-case spelling is the exact match of the key
            }
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
    }

    /// <summary>
    /// The key is built from StartScriptName by the same rule that require follows. The global
    /// Custom exists only if this script ran, so reading true shows that Start took it from the
    /// loader.
    /// </summary>
    [Fact]
    public void StartScript_ComesFromTheLoaderWhenItHasOne()
    {
        _loader.Hall[LuaFileLoader.ScriptKey(LuaState.StartScriptName)] = "Custom = true return { update = function() end, lateupdate = function() end, fixedupdate = function() end }";
        _lua.Start();
        Assert.Equal(true, _lua.DoString("return Custom")[0]);
    }

    /// <summary>
    /// secret.lua does exist, one level above the search path, so a null result means that it was
    /// refused and not merely missing. It is tried once through a parent step and once through an
    /// absolute path, while ui.panel shows that files inside still load.
    /// </summary>
    [Fact]
    public void FileLoader_ReadsOnlyInsideItsSearchPaths()
    {
        var inside = Path.Combine(_folder, "scripts");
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
