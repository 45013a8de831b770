/*
 * Drives a Scheduler over a hand-advanced timer wheel and checks at which ticks its actions run.
 * Each test schedules with Invoke, moves time with AdvanceTo and compares the ticks that Record
 * noted. Two rules explain the expected numbers: a delay counts from the tick after the last one
 * processed, and a repeating action runs Period + 1 ticks apart. Tests that provoke error logging
 * sit in a second class, in the collection that owns the process-wide logger.
 */
namespace quillnet.Tests.Runtime;

public class SchedulerTests
{
    private readonly WheelDriver _driver = new();
    private readonly Scheduler _scheduler;
    private readonly List<long> _runs = [];

    public SchedulerTests() => _scheduler = new Scheduler(_driver.Loop);

    /// <summary>
    /// The method group Record makes a new delegate at each use; the tests rely on those delegates
    /// being equal.
    /// </summary>
    private void Record() => _runs.Add(_driver.CurrentTick);

    [Fact]
    public void Invoke_Twice_OnlySecondSchedulingRuns()
    {
        _scheduler.Invoke(Record, 100);
        _driver.AdvanceTo(30);
        _scheduler.Invoke(Record, 100);

        _driver.AdvanceTo(500);

        // After AdvanceTo(30) the next tick is 31, so the second scheduling is due at 31 + 100 =
        // 131. A run at 100 would mean that the first one survived.
        Assert.Equal([131], _runs);
    }

    /// <summary>
    /// Delegates compare by target and method, so a separately created Action over Record finds,
    /// and stops, the same entry.
    /// </summary>
    [Fact]
    public void Invoke_SameBoundMethodMadeAgain_IsTheSameKey()
    {
        _scheduler.Invoke(new Action(Record), 100);

        Assert.True(_scheduler.Contains(new Action(Record)));
        _scheduler.Stop(Record);
        _driver.AdvanceTo(500);

        Assert.False(_scheduler.Contains(Record));
        Assert.Empty(_runs);
    }

    /// <summary>
    /// A one-shot that has run keeps its entry with Invoked set, which is how Contains and Get
    /// still find it while ResetDelay has nothing left to move.
    /// </summary>
    [Fact]
    public void OneShot_AfterRunning_StaysAndRefusesResetDelay()
    {
        _scheduler.Invoke(Record, 20);
        _driver.AdvanceTo(20);

        Assert.Equal([20], _runs);
        Assert.True(_scheduler.Contains(Record));
        Assert.True(_scheduler.Get(Record)!.Invoked);
        Assert.False(_scheduler.ResetDelay(Record, 50));
    }

    public static TheoryData<uint, long> Delays => new()
    {
        { 500, 501 },   // 500 ms after the first start: 460 more after a reset at 40
        { 10, 41 },     // the new time has passed: the next tick
    };

    /// <summary>
    /// At clock 40 the next tick is 41. Delay 500 leaves 500 - 40 = 460, giving 41 + 460 = 501;
    /// delay 10 has nothing left, giving 41.
    /// </summary>
    [Theory, MemberData(nameof(Delays))]
    public void ResetDelay_CountsFromTheOriginalStart(uint delay, long expectedTick)
    {
        _scheduler.Invoke(Record, 100);
        _driver.AdvanceTo(40);

        Assert.True(_scheduler.ResetDelay(Record, delay));
        _driver.AdvanceTo(2_000);

        Assert.Equal([expectedTick], _runs);
    }

    [Fact]
    public void ResetDelay_OnRepeatingOrUnknown_GivesFalse()
    {
        _scheduler.Invoke(Record, 100, 100);
        Assert.False(_scheduler.ResetDelay(Record, 10));
        Assert.False(_scheduler.ResetDelay(() => { }, 10));
        // The refused call must leave the old schedule alone, so the first run still comes at 100.
        _driver.AdvanceTo(100);
        Assert.Equal([100], _runs);
    }

    [Fact]
    public void ResetPeriod_BeforeFirstRun_KeepsWhatIsLeftOfTheDelay()
    {
        _scheduler.Invoke(Record, 1_000, 5_000);
        _driver.AdvanceTo(300);

        Assert.True(_scheduler.ResetPeriod(Record, 200));
        _driver.AdvanceTo(1_500);

        // 700 of the 1,000 ms are left at clock 300, so the first run is at 301 + 700 = 1,001; the
        // new period of 200 then gives steps of 201.
        Assert.Equal([1_001, 1_202, 1_403], _runs);
        Assert.Equal(200u, _scheduler.Get(Record)!.Period);
    }

    [Fact]
    public void ResetPeriod_AfterRuns_StartsFromThePhaseSinceTheFirstRun()
    {
        _scheduler.Invoke(Record, 100, 49);   // runs at 100, 150, 200
        _driver.AdvanceTo(230);               // 130 ms since the first run

        Assert.True(_scheduler.ResetPeriod(Record, 60));
        _driver.AdvanceTo(400);

        // 130 % 60 = 10 becomes the delay of the new schedule, counted from tick 231: runs at 241,
        // then 61 apart at 302 and 363.
        Assert.Equal([100, 150, 200, 231 + 130 % 60, 231 + 10 + 61, 231 + 10 + 122], _runs);
    }

    [Fact]
    public void ResetPeriod_WhenTheWheelLagsTheStopwatch_RunsAtTheNextTick()
    {
        // The stopwatch has run 30 ms past the last tick the wheel processed, so at the first run
        // Elapsed is 30 below Delay.
        _driver.AdvanceTo(0);
        // Moves only the clock: StartTime becomes 30 while the wheel still counts from tick 1, so
        // the action is due at 101 with Elapsed at 71.
        _driver.Clock.Set(30);
        _scheduler.Invoke(Record, 100, 0);
        _driver.AdvanceTo(101);
        Assert.Equal([101], _runs);
        Assert.True(_scheduler.Get(Record)!.Elapsed < 100);

        // A negative phase taken as unsigned would put the next run about 49 days away.
        Assert.True(_scheduler.ResetPeriod(Record, 0));
        _driver.AdvanceTo(103);

        // Passing a period of 0 still counts as repeating for ResetPeriod, yet the wheel fires it
        // once: nothing runs at 103.
        Assert.Equal([101, 102], _runs);
    }

    [Fact]
    public void ResetPeriod_OnOneShot_GivesFalseAndLeavesItScheduled()
    {
        _scheduler.Invoke(Record, 50);

        Assert.False(_scheduler.ResetPeriod(Record, 10));
        Assert.False(_scheduler.ResetPeriod(() => { }, 10));
        _driver.AdvanceTo(100);

        Assert.Equal([50], _runs);
    }

    [Fact]
    public void StopAll_StopsEveryAction()
    {
        var counts = new int[3];
        Action[] actions = [() => counts[0]++, () => counts[1]++, () => counts[2]++];
        _scheduler.Invoke(actions[0], 10);
        _scheduler.Invoke(actions[1], 10, 10);
        _scheduler.Invoke(actions[2], 500);

        _scheduler.Stop();
        _driver.AdvanceTo(1_000);

        Assert.All(actions, a => Assert.False(_scheduler.Contains(a)));
        Assert.Equal([0, 0, 0], counts);
    }

    [Fact]
    public void Invoke_FromInsideItsOwnRun_ReplacesTheRunningScheduling()
    {
        void Again()
        {
            Record();
            if (_runs.Count < 3)
                _scheduler.Invoke(Again, 10, 1_000);
        }
        _scheduler.Invoke(Again, 5, 1_000);

        _driver.AdvanceTo(2_000);

        // Runs 1 and 2 each schedule anew, 10 after the next tick: 6 + 10 = 16 and 17 + 10 = 27.
        // The third run does not, so its period takes over: 27 + 1,001 = 1,028. The replaced
        // schedulings must not add runs of their own.
        Assert.Equal([5, 16, 27, 1_028], _runs);
    }

    [Fact]
    public void Invoke_FutureLocalTime_SchedulesTheWholeMillisecondsLeft()
    {
        _scheduler.Invoke(Record, DateTime.Now.AddSeconds(60));

        var delay = _scheduler.Get(Record)!.Delay;
        // The lower bound leaves ten seconds for a slow machine between the two readings of the
        // clock.
        Assert.InRange(delay, 50_000u, 60_000u);
    }

    [Fact]
    public void Wrapper_Elapsed_CountsLoopTimeSinceStart()
    {
        _driver.Clock.Set(70);
        var wrapper = TimerWrapper.Create(_driver.Loop, Record, 10);
        wrapper.Start();
        _driver.Clock.Set(95);

        Assert.Equal((70L, 25L, false), (wrapper.StartTime, wrapper.Elapsed, wrapper.Repeated));
    }
}

[Collection(nameof(ProcessLoggerCollection))]
public class SchedulerFailureTests
{
    [Fact]
    public void Invoke_PastLocalTime_IsRefusedAndLogged()
    {
        using var log = RecordingLog.Install();
        var driver = new WheelDriver();
        var scheduler = new Scheduler(driver.Loop);
        var runs = 0;
        Action action = () => runs++;
        scheduler.Invoke(action, 5_000);

        scheduler.Invoke(action, DateTime.Now.AddSeconds(-1));
        driver.AdvanceTo(5_000);

        Assert.Contains(("Error", "Attempt to invoke action before now!!!"), log.Lines);
        Assert.Equal(1, runs);   // the earlier scheduling is left as it was
    }

    [Fact]
    public void Action_Throwing_StaysNotInvokedAndKeepsItsSchedule()
    {
        using var log = RecordingLog.Install();
        var driver = new WheelDriver();
        var scheduler = new Scheduler(driver.Loop);
        var runs = 0;
        Action action = () =>
        {
            runs++;
            throw new InvalidOperationException("action broke");
        };
        scheduler.Invoke(action, 10, 10);

        driver.AdvanceTo(40);

        Assert.Equal(3, runs);
        Assert.False(scheduler.Get(action)!.Invoked);
        // Runs fall at 10, 21 and 32, the next being due at 43. Each one throws, so there is one
        // log line per run, and Invoked stays false because no run completed.
        Assert.Equal(3, log.Lines.Count(l => l.Text.StartsWith("Timer exception, action broke : ")));
    }
}
