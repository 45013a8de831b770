/*
 * Checks the bridge between C# and Lua in a running hall: calls in both directions, garbage
 * collection on request and the per-frame beat. Each test starts its own hall, defines Lua
 * globals, acts through Util or by stepping frames, and reads the globals back.
 */
namespace Corvane.Framework.Tests.App.Scripting;

[Collection(FrameworkLogCollection.Name)]
public sealed class LuaManagerTests
{
    [Fact]
    public void CallMethod_calls_Lua_and_answers_null_for_a_miss_or_without_a_state()
    {
        using var hall = new HallRun();
        hall.Start();
        hall.RunLua("Game = { Add = function(a, b) return a + b, 'sum' end }");

        // Both Lua return values come back in order in one array, and 2 + 3 is the double 5.0.
        Assert.Equal([5.0, "sum"], Util.CallMethod("Game", "Add", [2, 3]));
        Assert.Null(Util.CallMethod("Game", "Missing", []));
        Assert.Contains("Lua function not found: Game.Missing", hall.Framework("[Warn]"));

        LuaManager.inst!.Close();
        // The manager object outlives its state: after Close the same call that gave 5 answers
        // null instead of throwing.
        Assert.Null(Util.CallMethod("Game", "Add", [2, 3]));
        Assert.Null(LuaManager.inst.GetTable("Game"));
    }

    [Fact]
    public void CallMethod_from_Lua_takes_a_sequence_of_arguments_and_gives_the_results_as_a_sequence()
    {
        using var hall = new HallRun();
        hall.Start();
        // The middle result is nil, so the sequence carries its length in n; the length operator
        // is unreliable across such a hole.
        hall.RunLua("""
            Game = { Pick = function(a, b, c) return c, nil, a + b end }
            local r = Corvane.Util.CallMethod('Game', 'Pick', { 2, 3, 'third' })
            picked = r.n .. ' ' .. r[1] .. ' ' .. tostring(r[2]) .. ' ' .. r[3]
            missing = Corvane.Util.CallMethod('Game', 'Missing', {})
            """);

        Assert.Equal("3 third nil 5", hall.LuaValue("picked"));
        Assert.Null(hall.LuaValue("missing"));
    }

    [Fact]
    public void ClearMemory_collects_Lua_garbage()
    {
        using var hall = new HallRun();
        hall.Start();
        // A proxy userdata is used because its metatable can carry a __gc finalizer; clearing t
        // drops the last reference, so a full collection must run it.
        hall.RunLua("collected = false local t = newproxy(true) getmetatable(t).__gc = function() collected = true end t = nil");

        Util.ClearMemory();

        Assert.Equal(true, hall.LuaValue("collected"));
    }

    [Fact]
    public void The_per_frame_driver_raises_the_beat_events_once_Lua_started()
    {
        using var hall = new HallRun("""
            beats = 0
            local Main = {}
            function Main.Init() end
            function Main.Start() UpdateBeat:Add(function() beats = beats + 1 end) end
            return Main
            """);
        hall.Start();
        // Starting may already have run some beats, so the test compares against this count rather
        // than zero.
        var before = (double)hall.LuaValue("beats")!;

        hall.Step(3);

        Assert.Equal(before + 3, hall.LuaValue("beats"));
        Assert.NotNull(hall.World.Scenes.Find("Main")!.GetComponent<LuaLooper>());
    }
}
