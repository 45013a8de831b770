/*
 * Drives the Lua face of the module updater end to end against a local content server. A test
 * starts a hall, hands Lua the server's address in the global url, runs a chunk that calls Check
 * or Install, and steps frames until the callbacks have left their mark in Lua globals. The
 * assertions then read those globals.
 */
namespace Corvane.Framework.Tests.App.Resources.Updates;

[Collection(FrameworkLogCollection.Name)]
public sealed class ModuleUpdaterLuaTests
{
    [Fact]
    public void A_hall_installs_a_module_it_did_not_ship_with_and_loads_it()
    {
        using var content = new ContentFixture();
        // The hall ships dice and carries the fixture's public key; cards is not listed, so it can
        // only come from the server.
        using var hall = new HallRun()
            .File("buildsettings.json", $$"""{ "inPackGameName": ["dice"], "contentKey": "{{content.PublicKey}}" }""")
            .File("games/dice/dice_ui/face.txt", "six");
        hall.Start();
        hall.App!.Lua!.SetGlobal("url", content.Server.Url);

        hall.RunLua("""
            log = {}
            Corvane.ModuleUpdater.Check(url, function(ok, catalogue)
              assert(ok, catalogue)
              for i = 1, catalogue.Count do
                local offer = catalogue:Get(i)
                log[#log + 1] = offer.Name .. ' ' .. offer.State
              end
            end)
            """);
        // Lua numbers arrive as doubles, so the pattern is 2.0; a boxed double never matches the
        // integer 2.
        hall.StepUntil(() => hall.LuaValue("#log") is 2.0);
        Assert.Equal("cards missing,dice update", hall.LuaValue("table.concat(log, ',')"));

        hall.RunLua("""
            log, bytes = {}, 0
            download = Corvane.ModuleUpdater.Install(url, 'cards',
              function(p) bytes = p.BytesDone end,
              function(name)
                log[#log + 1] = 'done ' .. name
                Corvane.GameManager.LoadGameModule(name, function(r) log[#log + 1] = r end)
              end,
              function(reason, message) log[#log + 1] = reason .. ': ' .. message end)
            """);
        // Success logs twice, 'done cards' and then the load result, while a failed install adds a
        // single entry and never meets this condition.
        hall.StepUntil(() => hall.LuaValue("#log") is 2.0);

        Assert.Equal("done cards,ok", hall.LuaValue("table.concat(log, ',')"));
        Assert.Equal("done", hall.LuaValue("download.State"));
        Assert.True((double)hall.LuaValue("bytes")! > 0);
        Assert.Equal(["cards_text"], ZEBFrame_ResourceManager.GameBundles.Keys);
    }

    [Fact]
    public void A_failure_reaches_Lua_as_a_reason_and_a_message()
    {
        using var content = new ContentFixture();
        using var hall = new HallRun().File("buildsettings.json", """{ "contentKey": "" }""");
        hall.Start();
        hall.App!.Lua!.SetGlobal("url", content.Server.Url);

        // The progress and done callbacks are nil, so the failure callback alone can set the
        // global the test waits for.
        hall.RunLua("""
            failure = nil
            Corvane.ModuleUpdater.Install(url, 'cards', nil, nil, function(reason, message) failure = reason .. ': ' .. message end)
            """);
        hall.StepUntil(() => hall.LuaValue("failure") is string);

        Assert.Equal("signature: the hall has no content key (buildsettings.json \"contentKey\"), so no catalogue can be trusted", hall.LuaValue("failure"));
    }
}
