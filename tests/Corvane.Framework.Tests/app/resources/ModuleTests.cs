/*
 * Loads game modules and reloads hall bundles in a running hall, checking the result string handed
 * to Lua, the registered bundles and the logged errors. A test starts a hall from packed modules
 * or development sources, asks for a module through Lua, and steps frames until the callback has
 * filled the results table. GameBundles, CommonBundles and the module name are static state which
 * a load replaces, so assertions on them must wait for the callback.
 */
namespace Corvane.Framework.Tests.App.Resources;

[Collection(FrameworkLogCollection.Name)]
public sealed class ModuleTests
{
    /// <summary>
    /// The modules differ in their bundles (dice has two, cards has one), so the keys of
    /// GameBundles tell which module is loaded.
    /// </summary>
    private static HallRun TwoModules() => new HallRun()
        .File("buildsettings.json", """{ "inPackGameName": ["dice", "cards"] }""")
        .File("games/dice/dice_ui/face.txt", "six")
        .File("games/dice/dice_rules/rules.txt", "roll")
        .File("games/cards/cards_ui/face.txt", "ace");


    [Fact]
    public void A_module_loads_its_bundles_and_calls_back_ok()
    {
        using var hall = TwoModules();
        hall.Start();

        hall.RunLua("results = {} Corvane.GameManager.LoadGameModule('dice', function(r) results[#results + 1] = r end)");
        // Lua numbers arrive as doubles, hence the match against 1.0 and not an integer.
        hall.StepUntil(() => hall.LuaValue("#results") is 1.0);

        Assert.Equal("ok", hall.LuaValue("results[1]"));
        Assert.Equal(["dice_rules", "dice_ui"], ZEBFrame_ResourceManager.GameBundles.Keys.Order());
        Assert.Equal("dice", AppInfo.moduleName);
        Assert.EndsWith("/_Game/dice", ZEBFrame_AppConst.GamePath, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_module_bundle_is_refused_as_such_and_not_called_missing()
    {
        using var hall = TwoModules();
        hall.Start();
        var path = hall.DataFolder + "dice/dice_ui.abdata";
        // The bundle must be damaged after Start has released it and before the module is loaded.
        // The list entry keeps the old size and MD5, so the longer file no longer matches.
        File.AppendAllText(path, "partly downloaded");

        hall.RunLua("results = {} Corvane.GameManager.LoadGameModule('dice', function(r) results[#results + 1] = r end)");
        hall.StepUntil(() => hall.LuaValue("#results") is 1.0);

        // One refused bundle does not stop the others: dice_rules is still registered.
        Assert.Equal(["dice_rules"], ZEBFrame_ResourceManager.GameBundles.Keys);
        var errors = hall.Framework("[Error]");
        Assert.Contains(errors, e => e.StartsWith($"bundle file {path} does not match its list entry: expected ", StringComparison.Ordinal));
        // This is the message for a file that does not exist; a damaged file must not be reported
        // that way, since it would send the reader looking for the wrong fault.
        Assert.DoesNotContain(errors, e => e.StartsWith("--游戏文件不存在:", StringComparison.Ordinal));
    }

    // A development hall whose slots module exists only as sources: Lua in scriptFolder, a bundle folder slots_ui.
    private static HallRun DevelopmentHall(string scriptFolder, string reels, string reel)
    {
        var hall = TwoModules();
        var dev = hall.Source + "/dev";
        Directory.CreateDirectory(dev + "/_Hall/HallLua");
        File.WriteAllText(dev + "/_Hall/HallLua/Main.lua", HallRun.EmptyMain);
        Directory.CreateDirectory($"{dev}/_Game/slots/{scriptFolder}/slots");
        File.WriteAllText($"{dev}/_Game/slots/{scriptFolder}/slots/game.lua", "return { reels = " + reels + " }");
        Directory.CreateDirectory(dev + "/_Game/slots/slots_ui");
        File.WriteAllText(dev + "/_Game/slots/slots_ui/reel.txt", reel);
        hall.Start(dev);
        return hall;
    }

    /// <summary>
    /// Starts with a fresh results table on each call. With an entry left from an earlier load, the
    /// wait would end at once and return the old answer.
    /// </summary>
    private static object? Load(HallRun hall, string module)
    {
        hall.RunLua($"results = {{}} Corvane.GameManager.LoadGameModule('{module}', function(r) results[#results + 1] = r end)");
        hall.StepUntil(() => hall.LuaValue("#results") is 1.0);
        return hall.LuaValue("results[1]");
    }

    // the development layout (Script/), and a module folder laid out for the packer and linked whole (<module>_lua/)
    [Theory]
    [InlineData("Script", "3", "cherry")]
    [InlineData("slots_lua", "5", "bell")]
    public void A_development_run_serves_a_module_from_its_sources_with_no_list_beforehand(string scriptFolder, string reels, string reel)
    {
        using var hall = DevelopmentHall(scriptFolder, reels, reel);

        Assert.Equal("ok", Load(hall, "slots"));
        Assert.Contains("slots_ui", ZEBFrame_ResourceManager.GameBundles.Keys);
        // The module's Lua is found below either script folder under the same require name. Its
        // number comes back as a double, so "3" is parsed to 3.0 before comparing, with the
        // invariant culture to keep the parse independent of the machine.
        Assert.Equal(double.Parse(reels, System.Globalization.CultureInfo.InvariantCulture), hall.LuaValue("require('slots.game').reels"));
        Assert.Equal(reel, hall.LuaValue("Corvane.ResourceManager.LoadAsset('slots_ui', 'reel').Text"));

        // With neither sources nor a list the callback still comes, carrying "nofile", and the
        // error names both places that were searched.
        Assert.Equal("nofile", Load(hall, "poker"));
        Assert.Contains(hall.Framework("[Error]"), e => e.StartsWith("游戏 poker 不存在 / no module 'poker': looked for its sources in ", StringComparison.Ordinal)
            && e.Contains("/_Game/poker/ and its list ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_module_without_a_list_calls_back_nofile()
    {
        using var hall = TwoModules();
        hall.Start();

        hall.RunLua("results = {} Corvane.GameManager.LoadGameModule('poker', function(r) results[#results + 1] = r end)");
        hall.StepUntil(() => hall.LuaValue("#results") is 1.0);

        Assert.Equal("nofile", hall.LuaValue("results[1]"));
        Assert.Contains("!!游戏目录不存在：poker", hall.Framework("[Error]"));
    }

    [Fact]
    public void A_second_module_load_before_the_first_finished_wins_alone()
    {
        using var hall = TwoModules();
        hall.Start();

        // Both loads start in one Lua chunk, so no frame passes between them and the first cannot
        // have finished. The second replaces it, and the first callback is dropped altogether, not
        // called with a failure.
        hall.RunLua("""
            results = {}
            Corvane.GameManager.LoadGameModule('dice', function(r) results[#results + 1] = 'dice ' .. r end)
            Corvane.GameManager.LoadGameModule('cards', function(r) results[#results + 1] = 'cards ' .. r end)
            """);
        hall.StepUntil(() => hall.LuaValue("#results") is 1.0);
        // Thirty more frames give a late callback from dice the chance to appear and break the
        // count.
        hall.Step(30);

        Assert.Equal(1.0, hall.LuaValue("#results"));
        Assert.Equal("cards ok", hall.LuaValue("results[1]"));
        Assert.Equal(["cards_ui"], ZEBFrame_ResourceManager.GameBundles.Keys);
    }

    [Fact]
    public void Hall_reloads_replace_all_or_some_hall_bundles()
    {
        using var hall = new HallRun().File("hall/ui/note.txt", "hello").File("hall/sounds/beep.txt", "beep");
        hall.Start();
        // The old bundle objects are kept so that later checks can tell a reloaded bundle from an
        // untouched one by identity, and see whether the old one was unloaded.
        var ui = ZEBFrame_ResourceManager.CommonBundles["ui"];
        var sounds = ZEBFrame_ResourceManager.CommonBundles["sounds"];
        // Fills the asset cache, so that finding it empty after the reload proves it was cleared.
        ZEBFrame_ResourceManager.LoadAsset("ui", "note");

        // Name lists do not cross from Lua yet: the two list calls are made as Lua's bound calls would make them.
        hall.RunLua("done = 0 function finished() done = done + 1 end");
        ZEBFrame_GameManager.Inst.UnloadSomeHallAssetBundles(["ui"]);
        // The bundle was unloaded just before; the reload registers a new object under "ui" and
        // leaves "sounds" as it was.
        ZEBFrame_GameManager.Inst.ReloadSomeHallAssetBundles(["ui"], hall.App!.Lua!.GetFunction("finished"));
        hall.StepUntil(() => hall.LuaValue("done") is 1.0);
        Assert.False(ui.IsAlive);
        Assert.NotSame(ui, ZEBFrame_ResourceManager.CommonBundles["ui"]);
        Assert.Same(sounds, ZEBFrame_ResourceManager.CommonBundles["sounds"]);
        Assert.Empty(ZEBFrame_ResourceManager.CommonAssets);

        // The counter goes on from 1, so waiting for 2 waits for this reload. Now the sounds
        // bundle is replaced as well.
        hall.RunLua("Corvane.GameManager.Inst:ReloadHallAssetBundles(finished)");
        hall.StepUntil(() => hall.LuaValue("done") is 2.0);
        Assert.False(sounds.IsAlive);
        Assert.Equal(["sounds", "ui"], ZEBFrame_ResourceManager.CommonBundles.Keys.Order());
    }
}
