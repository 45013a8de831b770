/*
 * Checks how require finds Lua scripts, in packed bundles and in development folders, and which
 * hook hears of each load. ZEBFrame_LuaLoader keeps hall scripts in zipMap and module scripts in
 * moduleZipMap; the hall's map is asked first, and a new module replaces the content of the other.
 * Before a script runs, the loader calls a global Lua function for the hall or for modules, and
 * Recorder defines both so that tests can see the order and origin of loads.
 */
namespace Corvane.Framework.Tests.App.Scripting;

[Collection(FrameworkLogCollection.Name)]
public sealed class LoaderTests
{
    /// <summary>
    /// Tests run this after the start, so Main's own loading is not recorded and loaded[1] is the
    /// first script the test requires.
    /// </summary>
    private const string Recorder = """
        loaded = {}
        function _vLualoadedFinish(name) loaded[#loaded + 1] = 'hall ' .. name end
        function _vModuleLualoadedFinish(name) loaded[#loaded + 1] = 'module ' .. name end
        """;

    /// <summary>
    /// Each row holds the name given to require, the packed file and the name the hook receives.
    /// "Greeting" reads greeting.lua, yet is reported with its capital.
    /// </summary>
    public static TheoryData<string, string, string> Requires => new()
    {
        { "Greeting", "greeting.lua", "Greeting" },              // lower case with ".lua" appended
        { "ui.Panel", "ui/panel.lua", "ui.Panel" },              // dots become folders, reported with dots
        { "ui/panel", "ui/panel.lua", "ui.panel" },              // a slash name is reported with dots
        { "data.lua", "data.lua", "data.lua" },                  // an extension gets no second ".lua"
    };

    [Theory, MemberData(nameof(Requires))]
    public void Require_finds_the_key_and_reports_the_name(string name, string file, string reported)
    {
        using var hall = new HallRun().Lua(file, "return 'found'");
        hall.Start();
        hall.RunLua(Recorder);

        Assert.Equal("found", hall.RunLua($"return require('{name}')")[0]);
        Assert.Equal("hall " + reported, hall.LuaValue("loaded[1]"));
    }

    // require looks keys up by span; that must find what the string form finds, in either map and in any case.
    public static TheoryData<string> SpanKeys => new()
    {
        "shared.lua",                          // in both maps: the hall's wins
        "Module/Only.LUA",                     // only in the module's map, asked in upper case
        "missing.lua",                         // in neither
        new string('k', 300) + ".lua",         // longer than the stack buffer
    };

    [Theory, MemberData(nameof(SpanKeys))]
    public void Bundle_lookup_by_span_matches_the_string_lookup(string key)
    {
        var loader = ZEBFrame_LuaLoader.inst;
        // The loader is shared by the whole process, so its state is saved here. The maps are
        // copied, because clearing them below would empty a mere reference too.
        var (beZip, hall, module) = (loader.beZip, new Dictionary<string, byte[]>(loader.zipMap), new Dictionary<string, byte[]>(loader.moduleZipMap));
        try
        {
            loader.beZip = true;
            loader.zipMap.Clear();
            loader.moduleZipMap.Clear();
            // Each entry has its own array, so comparing references shows which map and key
            // answered.
            loader.zipMap["shared.lua"] = [1];
            loader.zipMap[new string('k', 300) + ".lua"] = [2];
            loader.moduleZipMap["shared.lua"] = [3];
            loader.moduleZipMap["module/only.lua"] = [4];

            var byString = loader.ReadFile(key, out var stringIsModule);
            var bySpan = loader.ReadFile(key.AsSpan(), out var spanIsModule);
            // For "missing.lua" both forms give null, which also counts as the same.
            Assert.Same(byString, bySpan);
            Assert.Equal(stringIsModule, spanIsModule);
        }
        finally
        {
            // Restoring in the finally block keeps the test keys out of later tests even when an
            // assertion fails.
            loader.beZip = beZip;
            loader.zipMap.Clear();
            loader.moduleZipMap.Clear();
            foreach (var (k, v) in hall) loader.zipMap[k] = v;
            foreach (var (k, v) in module) loader.moduleZipMap[k] = v;
        }
    }

    [Fact]
    public void A_hall_script_wins_over_a_module_script_and_modules_replace_each_other()
    {
        // The three return values of the scripts tell where each came from; "common" exists in
        // both the hall and dice.
        using var hall = new HallRun()
            .File("buildsettings.json", """{ "inPackGameName": ["dice", "cards"] }""")
            .Lua("common.lua", "return 'hall'")
            .File("games/dice/dice_lua/common.lua", "return 'dice'")
            .File("games/dice/dice_lua/roll.lua", "return 'roll'")
            .File("games/cards/cards_lua/deal.lua", "return 'deal'");
        hall.Start();
        hall.RunLua(Recorder);

        hall.RunLua("done = 0 Corvane.GameManager.LoadGameModule('dice', function() done = 1 end)");
        hall.StepUntil(() => hall.LuaValue("done") is 1.0);
        Assert.Equal("hall", hall.RunLua("return require('common')")[0]);
        Assert.Equal("roll", hall.RunLua("return require('roll')")[0]);
        // The prefix shows which hook was called: the shared name counts as a hall script even
        // while a module is loaded.
        Assert.Equal(["hall common", "module roll"], [hall.LuaValue("loaded[1]"), hall.LuaValue("loaded[2]")]);

        hall.RunLua("Corvane.GameManager.LoadGameModule('cards', function() done = 2 end)");
        hall.StepUntil(() => hall.LuaValue("done") is 2.0);
        // The scripts of dice are gone once cards is loaded, while the hall's map keeps its own.
        Assert.Equal(["deal.lua"], ZEBFrame_LuaLoader.inst.moduleZipMap.Keys);
        Assert.Contains("common.lua", ZEBFrame_LuaLoader.inst.zipMap.Keys);
    }

    [Fact]
    public void Development_mode_reads_the_source_folders_so_a_change_needs_no_packing()
    {
        using var hall = new HallRun();
        var dev = hall.Source + "/dev";
        // The folder and file have capitals although the script is required as "ui.panel", so the
        // search has to ignore case here too.
        Directory.CreateDirectory(dev + "/_Hall/HallLua/UI");
        File.WriteAllText(dev + "/_Hall/HallLua/Main.lua", HallRun.RecordingMain);
        File.WriteAllText(dev + "/_Hall/HallLua/UI/Panel.lua", "return 'first'");
        Directory.CreateDirectory(dev + "/_Game/dice/Script");
        File.WriteAllText(dev + "/_Game/dice/Script/roll.lua", "return 'roll'");
        // Passing a folder to Start selects development mode.
        hall.Start(dev);
        hall.RunLua(Recorder);

        Assert.Equal("Start", hall.LuaValue("calls[2]"));
        Assert.Equal("first", hall.RunLua("return require('ui.panel')")[0]);
        File.WriteAllText(dev + "/_Hall/HallLua/UI/Panel.lua", "return 'second'");
        // Lua keeps a loaded module in package.loaded, so the entry must be cleared or require
        // would return "first" without reading the file.
        Assert.Equal("second", hall.RunLua("package.loaded['ui.panel'] = nil return require('ui.panel')")[0]);

        hall.RunLua("Corvane.GameManager.LoadGameModule('dice', function() end)");
        // No frame is stepped after LoadGameModule: in development mode the module's scripts can
        // be required as soon as the call returns.
        Assert.Equal("roll", hall.RunLua("return require('roll')")[0]);
        // The panel was loaded twice, as entries 1 and 2, so this is the third.
        Assert.Equal("module roll", hall.LuaValue("loaded[3]"));
        File.WriteAllText(dev + "/escape.lua", "return 'outside'");
        // Two steps up from _Hall/HallLua is the folder that holds escape.lua. The file exists, so
        // null means the path was refused.
        Assert.Null(ZEBFrame_LuaLoader.inst.ReadFile("../../escape.lua", out _));
    }

    [Fact]
    public void The_entry_module_finds_no_hook_yet_so_its_miss_is_logged_without_a_warning()
    {
        // The hook is called before a chunk runs: Main can define it only for the scripts after it.
        using var hall = new HallRun();
        hall.Start();

        // This one miss is written at the plain log level, unlike the warning that a missing
        // function gets from Util.CallMethod.
        Assert.Contains("Lua function not found: _G._vLualoadedFinish", hall.Framework("[Log]"));
        Assert.DoesNotContain(hall.Framework("[Warn]"), line => line.Contains("_vLualoadedFinish", StringComparison.Ordinal));
    }
}
