namespace quillnet.Tests.Runtime;

public class LoopTests
{
    /// <summary>
    /// The deadline turns a job that never runs into a failure instead of a test that hangs.
    /// </summary>
    private static void Await(ManualResetEventSlim done) =>
        Assert.True(done.Wait(LoopRunner.Deadline), "the awaited job did not run");

    [Fact]
    public void Perform_RunsJobsInPostingOrder_NestedPostGoesLast()
    {
        using var runner = new LoopRunner();
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var done = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();

        // Hold the loop until both jobs are queued, so the nested post can only come after them.
        runner.Loop.Perform(() => gate.Wait(LoopRunner.Deadline));
        runner.Loop.Perform(() =>
        {
            runner.Loop.Perform(() =>
            {
                order.Enqueue("nested");
                done.Set();
            });
            order.Enqueue("first");
        });
        runner.Loop.Perform(s => order.Enqueue(s), "second");
        gate.Set();
        Await(done);

        Assert.Equal(["first", "second", "nested"], order);
    }

    [Fact]
    public void Run_WithEmptyQueue_AdvancesTimersFromTheClock()
    {
        using var runner = new LoopRunner();
        using var started = new ManualResetEventSlim();
        using var fired = new ManualResetEventSlim();
        runner.Loop.Perform(() =>
        {
            var timer = new Timer(runner.Loop, 5, 0);
            timer.Arrived += _ => fired.Set();
            timer.Start();
            started.Set();
        });
        // The clock may move only once the timer has started. A timer started at 1,000 could count
        // from there, and this clock would never reach its end.
        Await(started);

        // No job is posted after this, so the timer can fire only through the passes the loop
        // makes with an empty queue.
        runner.Clock.Set(1_000);

        Await(fired);
    }

    [Fact]
    public void Run_StepsCoroutinesEachPass()
    {
        using var runner = new LoopRunner();
        using var done = new ManualResetEventSlim();
        // Two yields come before Set, so the event needs three steps and a single pass cannot
        // satisfy the test.
        IEnumerator<object?> Routine()
        {
            yield return null;
            yield return null;
            done.Set();
        }

        runner.Loop.Perform(() => runner.Loop.Coroutines!.StartCoroutine(Routine));

        Await(done);
    }

    [Fact]
    public void Stop_JobsPostedDuringDrainRun_JobsAfterReturnStay()
    {
        var runner = new LoopRunner();
        using var drained = new ManualResetEventSlim();
        var late = 0;

        runner.StopEndingSlice();
        // The outer job runs in the drain and posts another one, which must also run before Run
        // returns. A drain limited to the jobs present at its start would miss it.
        runner.Loop.Perform(() => runner.Loop.Perform(drained.Set));   // posted during the drain
        runner.StopAndJoin();
        Assert.True(drained.IsSet);
        Assert.False(runner.Clock.IsRunning);

        // The loop thread has been joined, so nothing takes this job until the test calls Run
        // itself. The counter is therefore touched by the test thread alone.
        runner.Loop.Perform(() => late++);
        Assert.Equal(1, runner.Loop.Jobs);
        Assert.Equal(0, late);

        runner.Loop.Run();   // a stopped loop only drains
        Assert.Equal(1, late);
        Assert.Equal(0, runner.Loop.Jobs);
    }

    [Fact]
    public void Reopen_WhileRunning_Throws()
    {
        using var runner = new LoopRunner();
        using var done = new ManualResetEventSlim();
        Exception? thrown = null;

        runner.Loop.Perform(() =>
        {
            thrown = Record.Exception(runner.Loop.Reopen);
            done.Set();
        });

        Assert.True(done.Wait(LoopRunner.Deadline));
        Assert.IsType<InvalidOperationException>(thrown);
    }

    [Fact]
    public void Reopen_AfterRunReturned_TheNextRunRunsTheMainPhaseAgain()
    {
        var runner = new LoopRunner();
        runner.StopAndJoin();

        runner.Loop.Reopen();
        using var done = new ManualResetEventSlim();
        var second = new Thread(runner.Loop.Run) { IsBackground = true };
        second.Start();
        runner.Loop.Perform(done.Set);

        Assert.True(done.Wait(LoopRunner.Deadline));
        Assert.False(second.Join(TimeSpan.FromMilliseconds(200)));   // a drain alone would have returned by now
        runner.Loop.Perform(runner.Loop.Stop);
        Assert.True(second.Join(LoopRunner.Deadline));
    }

    [Fact]
    public void Jobs_CountsPostedJobsNotYetTaken()
    {
        // This loop is never run, so both jobs stay queued and can be counted.
        var loop = new Loop(new ManualClock());
        Assert.Equal(0, loop.Jobs);

        loop.Perform(() => { });
        loop.Perform(_ => { }, 1);

        Assert.Equal(2, loop.Jobs);
    }

    [Fact]
    public void Perform_NullAction_ThrowsAtTheCallerAndQueuesNothing()
    {
        var loop = new Loop(new ManualClock());

        Assert.Throws<ArgumentNullException>(() => loop.Perform((Action)null!));
        Assert.Throws<ArgumentNullException>(() => loop.Perform((IJob)null!));
        Assert.Throws<ArgumentNullException>(() => loop.Perform<int>(null!, 1));

        Assert.Equal(0, loop.Jobs);
    }

    [Fact]
    public void New_HasPeriod10AndNoElapsedTime()
    {
        var loop = new Loop(new StopwatchClock());
        Assert.Equal(10, loop.Period);
        Assert.Equal(0, loop.ElapsedMilliseconds);
    }

    [Fact]
    public void Job_Do_CallsProcedureWithParam()
    {
        var seen = new List<object>();
        IJob[] jobs = [new Job(() => seen.Add("plain")), new Job<int>(p => seen.Add(p), 7), new Job<string?>(p => seen.Add(p ?? "null"), null)];

        foreach (var job in jobs)
            job.Do();

        Assert.Equal(["plain", 7, "null"], seen);
        Assert.Equal(7, new Job<int>(_ => { }, 7).Param);
    }

    [Fact]
    public void Perform_MixesJobObjectsAndCallablesInPostingOrder()
    {
        using var runner = new LoopRunner();
        using var done = new ManualResetEventSlim();
        var seen = new List<string>();

        runner.Loop.Perform(new Job<string>(seen.Add, "record"));
        runner.Loop.Perform(() => seen.Add("callable"));
        runner.Loop.Perform(seen.Add, "with param");
        runner.Loop.Perform(new Job(done.Set));

        Assert.True(done.Wait(LoopRunner.Deadline));
        Assert.Equal(["record", "callable", "with param"], seen);
    }
}

[Collection(nameof(ProcessLoggerCollection))]
public class LoopFailureTests
{
    [Fact]
    public void Job_Throwing_IsLoggedAsFatalAndNextJobRuns()
    {
        // Using variables are disposed in reverse order, so the loop thread is stopped and joined
        // while this log is still installed.
        using var log = RecordingLog.Install();
        using var runner = new LoopRunner();
        using var done = new ManualResetEventSlim();

        runner.Loop.Perform(() => throw new InvalidOperationException("job broke"));
        runner.Loop.Perform(done.Set);

        Assert.True(done.Wait(LoopRunner.Deadline));
        var line = Assert.Single(log.Lines, l => l.Level == "Fatal" && l.Text.Contains("job broke"));
        Assert.StartsWith("job broke : ", line.Text);
        // The stack trace names a lambda after the method that holds it, so finding this name
        // proves that the trace is logged with the message.
        Assert.Contains(nameof(Job_Throwing_IsLoggedAsFatalAndNextJobRuns), line.Text);
    }

    [Fact]
    public void Job_ThrowingDuringDrain_IsLoggedAndDrainGoesOn()
    {
        using var log = RecordingLog.Install();
        var runner = new LoopRunner();
        var after = false;

        // The stopping job goes first, so that the throwing job and the one after it are run by
        // the drain and not by a normal pass.
        runner.StopEndingSlice();
        runner.Loop.Perform(() => throw new InvalidOperationException("late job broke"));
        runner.Loop.Perform(() => after = true);
        runner.StopAndJoin();

        // The loop thread wrote this flag, and the join in StopAndJoin makes it visible here.
        Assert.True(after);
        Assert.Contains(log.Lines, l => l.Level == "Fatal" && l.Text.StartsWith("late job broke : "));
    }
}
