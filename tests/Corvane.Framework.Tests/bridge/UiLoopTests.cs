/*
 * Pins down when the main-thread queue runs its passes by stepping a BridgeWorld frame by frame.
 * Actions go in from C# through bridge.Queue and from Lua through IO.UiLoop.Ins, and both reach
 * one queue. The first Step starts the loop; passes then follow at the dispatch interval, or in
 * every frame when it is zero. That is why several tests step once before they queue anything.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using IO;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>The main-thread queue: when its passes run, in which order, and what an error does to a pass.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class UiLoopTests
{
    private static void Steps(BridgeWorld bridge, int frames)
    {
        for (var i = 0; i < frames; i++)
            bridge.World.Step();
    }

    [Fact]
    public void Perform_from_Lua_runs_at_the_next_pass_after_what_was_queued_before()
    {
        using var bridge = new BridgeWorld(dispatchInterval: 0.2f);
        bridge.Run("order = {}");
        var order = bridge.Lua.GetTable("order")!;
        // C# writes slot 1 outright while Lua appends, so running them the wrong way round would
        // leave one entry, not two.
        bridge.Queue.Perform(() => order[1] = "from C#");
        bridge.Run("IO.UiLoop.Ins:Perform(function() order[#order + 1] = 'from Lua' end)");

        // The first pass comes 0.2 s of game time after the first frame: four frames of 0.05 s.
        Steps(bridge, 4);
        bridge.Run("assert(#order == 0, #order)");
        bridge.World.Step();
        bridge.Run("assert(order[1] == 'from C#' and order[2] == 'from Lua' and #order == 2)");
    }

    [Fact]
    public void Setting_the_interval_from_Lua_after_the_start_changes_nothing()
    {
        using var bridge = new BridgeWorld(dispatchInterval: 0.2f);
        bridge.World.Step();
        bridge.Run("IO.UiLoop.Ins.DispatchInterval = 10 assert(IO.UiLoop.Ins.DispatchInterval == 10)");
        bridge.Run("IO.UiLoop.Ins:Perform(function() ran = true end)");

        // Four frames of 0.05 s make up the 0.2 s fixed at the start; with the 10 set from Lua the
        // action would still be waiting.
        Steps(bridge, 4);

        bridge.Run("assert(ran)");
    }

    [Fact]
    public void An_interval_of_zero_runs_a_pass_every_frame()
    {
        using var bridge = new BridgeWorld(dispatchInterval: 0);
        bridge.World.Step();
        for (var frame = 1; frame <= 3; frame++)
        {
            var ran = false;
            bridge.Queue.Perform(() => ran = true);
            bridge.World.Step();
            Assert.True(ran, "frame " + frame);
        }
    }

    [Fact]
    public void A_pass_runs_what_its_actions_queue_and_an_error_ends_it_leaving_the_rest_queued()
    {
        using var bridge = new BridgeWorld(dispatchInterval: 0);
        bridge.World.Step();
        var ran = new List<string>();
        bridge.Queue.Perform(() =>
        {
            ran.Add("first");
            bridge.Queue.Perform(() => ran.Add("queued by first"));
        });
        bridge.Queue.Perform(() => throw new InvalidOperationException("broken action"));
        bridge.Queue.Perform(() => ran.Add("behind the error"));

        bridge.World.Step();
        Assert.Equal(["first"], ran);
        Assert.Contains(bridge.Log.Lines, l => l.Severity == LogSeverity.Exception && l.Text.Contains("broken action"));

        // The failed pass left 'behind the error' in the queue and, after it, the action that the
        // first one had added. The next pass takes them in that order.
        bridge.World.Step();
        Assert.Equal(["first", "behind the error", "queued by first"], ran);
    }

    [Fact]
    public void Lua_sees_the_one_queue_and_whether_it_runs()
    {
        using var bridge = new BridgeWorld(dispatchInterval: 0.2f);
        // 0.2f widened to a Lua number is not exactly 0.2, so the check uses a bound instead of
        // equality.
        bridge.Run("assert(IO.UiLoop.Active == false and IO.UiLoop.Ins == IO.UiLoop.Ins and IO.UiLoop.Ins.DispatchInterval > 0.19)");
        bridge.World.Step();
        bridge.Run("assert(IO.UiLoop.Active == true)");

        bridge.Queue.Perform(() => Assert.Fail("a destroyed queue runs nothing"));
        EngineObject.DestroyNow(bridge.Queue.SceneObject);
        // Eight frames are 0.4 s, room for a pass had the queue lived.
        Steps(bridge, 8);

        Assert.False(UiLoop.Active);
    }

    /// <summary>
    /// NaN needs its own row: ordered comparisons with it are false, so a check like interval &lt;
    /// 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]        // negative
    [InlineData(float.NaN)]  // no number
    public void Create_refuses_an_interval_that_is_no_time(float interval)
    {
        using var world = TestWorld.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => UiLoop.Create(world, interval));
    }
}
