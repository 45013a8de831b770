/*
 * Checks how Main passes work to the main thread and how pause, resume and the back key reach Lua.
 * PendingAction and DelayRun only queue; nothing runs until the hall takes a step, which drains
 * the queues on the stepping thread. HallRun starts the hall and advances it frame by frame. The
 * queues and Lua callbacks are static, so the class sits in the shared collection.
 */
using Corvane.Engine;

namespace Corvane.Framework.Tests.App.Entry;

[Collection(FrameworkLogCollection.Name)]
public sealed class MainTests
{
    [Fact]
    public void Actions_queued_from_worker_threads_run_on_the_main_thread_in_order()
    {
        using var hall = new HallRun();
        hall.Start();
        // The test's own thread also calls Step, so it is the main thread that the actions must
        // run on.
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();

        Thread[] workers = [.. Enumerable.Range(0, 4).Select(i => new Thread(() => Main.PendingAction(() => ran.Add((i, Environment.CurrentManagedThreadId)))))];
        foreach (var worker in workers) worker.Start();
        // Waits until all four actions are queued. That the list is still empty then shows that no
        // worker ran its action itself.
        foreach (var worker in workers) worker.Join();
        Assert.Empty(ran);
        hall.Step();

        // Sorted before comparing, because the threads may queue in any order; this shows that
        // each action ran exactly once.
        Assert.Equal([0, 1, 2, 3], ran.Select(r => r.Value).Order());
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
    }

    [Fact]
    public void DelayRun_zero_runs_later_than_the_frame_that_started_it()
    {
        using var hall = new HallRun();
        hall.Start();
        long? ranAt = null;

        Main.DelayRun(0, () => ranAt = hall.World.Time.FrameCount);
        Assert.Null(ranAt);
        // This step only starts the delay. Even with zero seconds the action must wait for a later
        // frame, so its frame number has to be above the one noted next.
        hall.Step();
        var started = hall.World.Time.FrameCount;
        Assert.Null(ranAt);
        hall.StepUntil(() => ranAt is not null);

        Assert.True(ranAt > started);
    }

    [Fact]
    public void Work_queued_during_a_drain_runs_in_it_and_a_delayed_command_waits_for_the_next()
    {
        using var hall = new HallRun();
        hall.Start();
        var order = new List<string>();

        Main.PendingAction(() =>
        {
            order.Add("first");
            Main.PendingAction(() => order.Add("queued by first"));
            Main.DelayRun(0, () => order.Add("delayed"));
        });
        // Neither the null entry nor the throwing one may stop the drain or leave anything in the
        // queue; the exception ends up in the log.
        Main.PendingAction(null);
        Main.PendingAction(() => throw new InvalidOperationException("one failing action"));
        hall.Step();

        Assert.Equal(["first", "queued by first"], order);
        // The delayed command was added during the drain and is still waiting here, whereas the
        // action queued beside it has already run.
        Assert.Single(Main.PendingCoroutineInfos);
        Assert.Empty(Main.PendingActions);
        hall.StepUntil(() => order.Count == 3);
        Assert.Contains(hall.Log, l => l.Severity == LogSeverity.Exception && l.Text.Contains("one failing action", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_and_resume_are_logged_and_reach_Lua()
    {
        using var hall = new HallRun();
        hall.Start();
        var heard = new List<string>();
        ZEBFrame_NotificationToLua.OnPause = () => heard.Add("pause");
        ZEBFrame_NotificationToLua.OnResume = () => heard.Add("resume");
        try
        {
            hall.Backend.IsFocused = false;
            // The focus change is noticed only when a frame runs, so each change needs its own
            // step.
            hall.Step();
            hall.Backend.IsFocused = true;
            hall.Step();
        }
        finally
        {
            // The callbacks are static and would otherwise keep adding to this test's list from
            // later tests.
            ZEBFrame_NotificationToLua.OnPause = null;
            ZEBFrame_NotificationToLua.OnResume = null;
        }

        Assert.Equal(["pause", "resume"], heard);
        // One blank in the pause text, two in the resume text.
        Assert.Equal(["游戏暂停 一切停止", "游戏开始  万物生机"], hall.Framework("[Log]").Where(l => l.StartsWith("游戏", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_back_key_reaches_Lua_only_once_it_started()
    {
        using var hall = new HallRun();
        // Open returns before Lua has started, so the first press falls in the time when the back
        // key must be ignored.
        hall.Open();
        var backs = 0;
        ZEBFrame_NotificationToLua.OnMenuBack = () => backs++;
        PressBack(hall);
        Assert.Equal(0, backs);
        // The ignored press is not kept for later: after the start only the second press counts,
        // giving 1 and not 2.
        hall.StepUntil(() => LuaManager.isStartOk);
        PressBack(hall);
        Assert.Equal(1, backs);
    }

    /// <summary>
    /// Press and release each get a frame, so the next call is seen as a new press and not as a key
    /// still held down.
    /// </summary>
    private static void PressBack(HallRun hall)
    {
        hall.Backend.SetKey(Key.Escape, true);
        hall.Step();
        hall.Backend.SetKey(Key.Escape, false);
        hall.Step();
    }
}
