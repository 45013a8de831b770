/*
 * Drives the resource manager's lookup and cache inside a started hall: which bundle an asset name
 * leads to, under which key the result is cached, and when batch loads call back. Most tests take
 * a hall from Started, then call ZEBFrame_ResourceManager directly or run Lua against its
 * bindings, stepping frames where a load is asynchronous. Bundles, cached assets and the module
 * name are static, so a hall must be started before the first lookup, and the shared xUnit
 * collection keeps these tests from running beside others that use it.
 */
using Corvane.Engine;

namespace Corvane.Framework.Tests.App.Resources;

[Collection(FrameworkLogCollection.Name)]
public sealed class AssetCacheTests
{
    /// <summary>
    /// The folder below hall/ gives the bundle name and the rest gives the entry, so
    /// "hall/ui/card.png" is asked for as "card" in "ui". The caller owns the returned hall and
    /// must dispose it.
    /// </summary>
    private static HallRun Started()
    {
        var hall = new HallRun()
            .File("hall/ui/panel/title.txt", "Hall")
            .File("hall/ui/card.png", TestPng.Solid(4, 4, 255, 0, 0))
            .File("hall/ui/first.txt", "1")
            .File("hall/ui/second.txt", "2")
            .File("hall/dice_ui/face.txt", "module face")
            .File("hall/shared/face.txt", "hall face");
        hall.Start();
        return hall;
    }

    [Fact]
    public void A_path_with_an_extension_finds_the_entry_by_its_short_name_and_is_cached_under_the_full_name()
    {
        using var hall = Started();

        // The entry is found by the short lower-case name "title", while the cache key is the
        // bundle name joined to the asset name exactly as asked: "ui" + "Panel/Title.txt".
        var asset = ZEBFrame_ResourceManager.LoadAsset("ui", "Panel/Title.txt");

        Assert.Equal("Hall", Assert.IsType<TextAsset>(asset).Text);
        Assert.Same(asset, ZEBFrame_ResourceManager.CommonAssets["uiPanel/Title.txt"]);
        Assert.Same(asset, ZEBFrame_ResourceManager.LoadAsset("ui", "Panel/Title.txt"));
        Assert.Equal("title", ZEBFrame_ResourceManager.GetAssetName("Panel/Title.txt"));
    }

    [Fact]
    public void An_asset_missing_from_a_bundle_is_found_in_the_module_prefixed_one()
    {
        using var hall = Started();
        // "ui" has no "face", so the lookup goes on to the lower-cased module name, an underscore
        // and the bundle: "dice_ui". The cache key then names the bundle that had the asset,
        // giving "dice_uiface".
        AppInfo.moduleName = "Dice";

        var asset = ZEBFrame_ResourceManager.LoadAsset("ui", "face");

        Assert.Equal("module face", Assert.IsType<TextAsset>(asset).Text);
        Assert.Same(asset, ZEBFrame_ResourceManager.CommonAssets["dice_uiface"]);
    }

    [Fact]
    public void A_cached_object_of_another_type_is_kept_while_the_asked_type_loads()
    {
        using var hall = Started();
        var texture = ZEBFrame_ResourceManager.LoadAsset<Texture>("ui", "card");

        // Slot "uicard" already holds the Texture. A Sprite from the same entry must be loaded
        // without replacing it, or holders of the cached texture would no longer share one object.
        var sprite = ZEBFrame_ResourceManager.LoadAssetSprite("ui", "card");

        Assert.NotNull(texture);
        Assert.NotNull(sprite);
        Assert.Same(texture, ZEBFrame_ResourceManager.CommonAssets["uicard"]);
    }

    [Fact]
    public void LoadAssetsAsync_delivers_in_completion_order_and_calls_back_once()
    {
        using var hall = Started();
        var cached = ZEBFrame_ResourceManager.LoadAsset("ui", "second");
        var calls = new List<Asset?[]>();

        ZEBFrame_ResourceManager.LoadAssetsAsync("ui", ["first", "second", "missing"], calls.Add);
        // One of the three names is already cached, yet the callback must wait until all of them
        // have finished.
        Assert.Empty(calls);
        hall.StepUntil(() => calls.Count > 0);
        // Extra frames give a wrongly repeated callback time to show before the count is checked.
        hall.Step(5);

        var results = Assert.Single(calls);
        // The cached one, second in the names, finished first; the loaded one and the missing one's null
        // follow in whichever order their loads end.
        Assert.Same(cached, results[0]);
        // False sorts before true, so ordering by "is null" moves the null last and either
        // completion order passes.
        Assert.Equal(["1", null], results[1..].Select(a => (a as TextAsset)?.Text).OrderBy(t => t is null));
    }

    [Fact]
    public void LoadAssetsAsync_with_everything_cached_calls_back_before_returning_and_never_for_no_names()
    {
        using var hall = Started();
        ZEBFrame_ResourceManager.LoadAsset("ui", "first");
        var calls = new List<Asset?[]>();

        ZEBFrame_ResourceManager.LoadAssetsAsync("ui", ["first"], calls.Add);
        // An empty name list never calls back, so a caller that waits for the callback would wait
        // for ever. The frames stepped below would reveal a late call.
        ZEBFrame_ResourceManager.LoadAssetsAsync("ui", [], calls.Add);
        hall.Step(5);

        Assert.Single(calls);
    }

    [Fact]
    public void LoadAssetsAsync_from_Lua_gets_a_sequence_never_for_no_names_at_once_when_cached_and_in_completion_order()
    {
        using var hall = Started();
        // Only the callback for the empty list writes to calls, so its length must still be 0
        // after the later loads have finished.
        hall.RunLua("""
            local RM = Corvane.ResourceManager
            calls = {}
            RM.LoadAssetsAsync('ui', {}, function(list) calls[#calls + 1] = 'empty' end)
            RM.LoadAsset('ui', 'first')
            RM.LoadAssetsAsync('ui', { 'first' }, function(list) cached = list end)
            cachedAtOnce = cached ~= nil
            RM.LoadAssetsAsync('ui', { 'second', 'first' }, function(list) two = list end)
            """);
        Assert.Equal(true, hall.LuaValue("cachedAtOnce"));
        // The list carries its length in n, which here gives n = 1 followed by the text "1".
        Assert.Equal("1 1", hall.LuaValue("cached.n .. ' ' .. cached[1].Text"));

        hall.StepUntil(() => hall.LuaValue("two") is not null);

        // The cached one finished inside the call, the loaded one frames later.
        Assert.Equal("2 1 2", hall.LuaValue("two.n .. ' ' .. two[1].Text .. ' ' .. two[2].Text"));
        Assert.Equal(0.0, hall.LuaValue("#calls"));
    }

    [Fact]
    public void The_hall_bundle_wins_over_a_module_bundle_of_the_same_name()
    {
        using var hall = Started();
        var hallBundle = ZEBFrame_ResourceManager.CommonBundles["shared"];
        // Puts a different bundle object under the same name in the module table, so the identity
        // check shows which table is searched first.
        ZEBFrame_ResourceManager.GameBundles["shared"] = ZEBFrame_ResourceManager.CommonBundles["ui"];

        // Lookups lower-case the name they are given.
        Assert.Same(hallBundle, ZEBFrame_ResourceManager.LoadAssetBundle("SHARED"));
    }

    [Fact]
    public void A_bundle_name_with_capitals_is_registered_with_a_warning()
    {
        using var hall = Started();
        var bundle = ZEBFrame_ResourceManager.CommonBundles["ui"];

        // Both ".abdata" endings are dropped from the key but its capitals stay. A lookup asks for
        // "hall_extra", misses "Hall_Extra" and returns null.
        ZEBFrame_ResourceManager.AddBundle("Hall_Extra.abdata.abdata", bundle, false);

        Assert.True(ZEBFrame_ResourceManager.CommonBundles.ContainsKey("Hall_Extra"));
        Assert.Null(ZEBFrame_ResourceManager.LoadAssetBundle("Hall_Extra"));
        Assert.Contains("bundle name Hall_Extra has capital letters: lookups lower-case the name, so it cannot be found", hall.Framework("[Warn]"));
    }

    [Fact]
    public void LoadPrefab_names_and_parents_the_copy_and_refuses_what_is_no_template()
    {
        using var hall = new HallRun().File("hall/ui/chip.prefab", """{ "name": "chip", "transform": { "position": [1, 2, 0] } }""");
        hall.Start();
        var parent = hall.World.CreateObject("parent").Transform;

        var copy = ZEBFrame_ResourceManager.LoadPrefab("ui", "chip", parent, "chip 1", null);

        Assert.Equal("chip 1", copy!.SceneObject.Name);
        Assert.Same(parent, copy.Parent);
        // A missing entry gives null and an error that joins bundle and asset name with "--";
        // nothing is thrown.
        Assert.Null(ZEBFrame_ResourceManager.LoadPrefab("ui", "nothing", null, null, null));
        Assert.Contains("--LoadPrefab error:ui--nothing", hall.Framework("[Error]"));
    }
}
