/*
 * Checks the timer wheel tick by tick: where a timer is stored, when it fires and what handlers
 * may do to timers while a tick is processed. Tests add timers directly to the wheel or through
 * Timer.Start, advance a WheelDriver and compare the recorded ticks. Jiffies is the next tick to
 * process, so a timer added between updates is due at Jiffies + DueTime. A randomised test at the
 * end compares the wheel with a plain arithmetic model of the same schedule.
 */
using CsCheck;

namespace quillnet.Tests.Runtime;

public class TimerManagerTests
{
    /// <summary>
    /// Columns are due time, period, last tick driven and expected ticks. For due 10 and period 255
    /// the step is 256: 10, 266, 522, 778, and the next, 1,034, lies past the horizon of 800.
    /// </summary>
    public static TheoryData<uint, uint, long, long[]> Firings => new()
    {
        { 0, 0, 0, [0] },                         // due 0 on a fresh wheel fires on Update(0)
        { 300, 0, 1000, [300] },                  // one-shot through level 2
        { 10, 255, 800, [10, 266, 522, 778] },    // re-armed at tick + 1 + Period
        { 5, 1000, 2100, [5, 1006, 2007] },       // period 1000 fires 1001 ticks apart
        { 3, 0, 3, [3] },
        { 16_384, 0, 20_000, [16_384] },          // first tick of level 3
        { 1_048_580, 0, 1_048_580, [1_048_580] }, // level 4
    };

    [Theory, MemberData(nameof(Firings))]
    public void Update_FiresAtDueTicksOnly(uint dueTime, uint period, long horizon, long[] expected)
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        driver.Wheel.Add(driver.Recording(dueTime, period, fired));

        driver.AdvanceTo(horizon);

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Add_Due300_SitsInLevel2Slot1ThenCascadesAtTick256()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        var timer = driver.Recording(300, 0, fired);
        driver.Wheel.Add(timer);

        // Level 1 holds 256 ticks, so 300 goes to level 2, slot 300 >> 8 = 1. That slot is emptied
        // when tick 256 is processed, and the timer drops to level 1, slot 300 & 255 = 44.
        Assert.Equal((2, 1), driver.Wheel.Locate(timer));
        driver.AdvanceTo(255);
        Assert.Equal((2, 1), driver.Wheel.Locate(timer));
        driver.AdvanceTo(256);
        Assert.Equal((1, 300 & 255), driver.Wheel.Locate(timer));
        driver.AdvanceTo(299);
        Assert.Empty(fired);
        driver.AdvanceTo(300);
        Assert.Equal([300], fired);
        Assert.False(timer.IsStarted);
    }

    [Fact]
    public void Add_LargestDueTime_SitsInLevel5AndWaits()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        var timer = driver.Recording(uint.MaxValue, 0, fired);
        driver.Wheel.Add(timer);

        // A slot of level 5 spans 2^26 ticks, and uint.MaxValue >> 26 = 63 is its last slot.
        Assert.Equal((5, 63), driver.Wheel.Locate(timer));
        driver.AdvanceTo(1 << 24);
        Assert.Empty(fired);
        Assert.True(timer.IsStarted);
    }

    [Fact]
    public void Update_Level5Timer_CascadesDownAndFiresOnTime()
    {
        // Just past the start of level 5, with 70,000 ticks to spare. Once tick 2^26 is reached
        // that rest still exceeds the 16,384 where level 3 begins, so the timer has to move down
        // through several levels without losing a tick.
        const uint due = (1u << 26) + 70_000;
        var driver = new WheelDriver();
        var fired = new List<long>();
        var timer = driver.Recording(due, 0, fired);
        driver.Wheel.Add(timer);
        Assert.Equal(5, driver.Wheel.Locate(timer)!.Value.Level);

        driver.AdvanceTo(due - 1);
        Assert.Empty(fired);
        driver.AdvanceTo(due);

        Assert.Equal([(long)due], fired);
    }

    [Fact]
    public void Update_EarlierThanClock_DoesNothing()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        driver.AdvanceTo(100);
        driver.Wheel.Add(driver.Recording(0, 0, fired));

        driver.Wheel.Update(50);
        driver.Wheel.Update(100);

        Assert.Empty(fired);
        // Tick 100 is already processed, so the timer waits for 101. Neither call may run it early
        // or move Jiffies back.
        Assert.Equal(101, driver.Wheel.Jiffies);
    }

    [Fact]
    public void Add_BetweenUpdates_CountsFromTickAfterLastProcessed()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        driver.AdvanceTo(40);

        driver.Wheel.Add(driver.Recording(0, 0, fired));
        driver.Wheel.Add(driver.Recording(10, 0, fired));
        driver.AdvanceTo(60);

        Assert.Equal([41, 51], fired);
    }

    [Fact]
    public void Update_SameTick_FiresInStartOrder()
    {
        var driver = new WheelDriver();
        var order = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // The handler captures this copy; capturing i would make all five handlers add 5, its
            // value after the loop.
            var id = i;
            var timer = new Timer(driver.Loop, 20, 0);
            timer.Arrived += _ => order.Add(id);
            driver.Wheel.Add(timer);
        }

        driver.AdvanceTo(20);

        Assert.Equal([0, 1, 2, 3, 4], order);
    }

    [Fact]
    public void Handler_StoppingItsPeriodicTimer_FiresOnce()
    {
        var driver = new WheelDriver();
        var count = 0;
        var timer = new Timer(driver.Loop, 5, 10);
        timer.Arrived += t =>
        {
            count++;
            t.Stop();
        };
        timer.Start();

        driver.AdvanceTo(100);

        // Re-armed, the timer would fire again at 5 + 11 = 16, so a Stop made inside the handler
        // has to win over the re-arming.
        Assert.Equal(1, count);
        Assert.False(timer.IsStarted);
    }

    [Fact]
    public void Handler_StoppingLaterTimerOfSameTick_KeepsItFromFiring()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        var later = driver.Recording(7, 0, fired);
        var first = new Timer(driver.Loop, 7, 0);
        // Both timers are due at tick 7 and first was started first, so its handler runs while
        // later is still waiting in the same tick.
        first.Arrived += _ => later.Stop();
        first.Start();
        later.Start();

        driver.AdvanceTo(20);

        Assert.Empty(fired);
        Assert.False(later.IsStarted);
    }

    [Fact]
    public void Handler_RestartingItsOneShotTimer_DoesNotFireAgain()
    {
        var driver = new WheelDriver();
        var count = 0;
        var timer = new Timer(driver.Loop, 1, 0);
        timer.Arrived += t =>
        {
            count++;
            t.Start();
        };
        timer.Start();

        driver.AdvanceTo(600);

        // The Start made inside the handler has no lasting effect. 600 ticks are more than two
        // turns of the 256-slot first level, so a timer left in any of its slots would have shown
        // up.
        Assert.Equal(1, count);
        Assert.False(timer.IsStarted);
    }

    [Fact]
    public void Handler_StartingTimerForItsOwnSlot_WaitsForTheSlotsNextTurn()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        var next = driver.Recording(255, 0, fired);
        var first = new Timer(driver.Loop, 4, 0);
        first.Arrived += _ => next.Start();
        first.Start();

        driver.AdvanceTo(1000);

        // While tick 4 is processed the next tick is 5, so the timer is due at 260, and 260 & 255
        // = 4 is the slot being emptied. It must wait a full turn instead of firing within tick 4.
        Assert.Equal([4 + 1 + 255], fired);
    }

    [Fact]
    public void Stop_ClearsStateAndHandlers()
    {
        var driver = new WheelDriver();
        var count = 0;
        var timer = new Timer(driver.Loop, 5, 0) { State = "owner" };
        timer.Arrived += _ => count++;
        timer.Start();

        timer.Stop();
        timer.Start();
        driver.AdvanceTo(50);

        // Stop drops the handler too, so the second Start lets the timer run out with nobody
        // listening: count stays 0 and the timer ends idle.
        Assert.Null(timer.State);
        Assert.Equal(0, count);
        Assert.False(timer.IsStarted);
    }

    [Fact]
    public void StartTwice_QueuesOnce()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        var timer = driver.Recording(3, 0, fired);

        timer.Start();
        timer.Start();
        driver.AdvanceTo(10);

        Assert.Equal([3], fired);
    }

    [Fact]
    public void Restart_AfterStopOrFiring_FiresAgainOnTime()
    {
        var driver = new WheelDriver();
        var fired = new List<long>();
        var timer = driver.Recording(10, 0, fired);
        // Does the same as the handler made by Recording, which Stop removes. Firing removes
        // nothing, so the last Start needs no new subscription.
        Action<Timer> record = _ => fired.Add(driver.CurrentTick);

        timer.Start();
        driver.AdvanceTo(5);
        timer.Stop();                 // unlinked before it fired; drops the handler
        timer.Arrived += record;
        timer.Start();                // due at 6 + 10
        driver.AdvanceTo(16);
        timer.Start();                // fired and idle: due at 17 + 10
        driver.AdvanceTo(100);

        Assert.Equal([16, 27], fired);
        Assert.False(timer.IsStarted);
    }

    [Fact]
    public void Remove_IdleTimer_DoesNothing()
    {
        var driver = new WheelDriver();
        var timer = new Timer(driver.Loop, 3, 0);

        driver.Wheel.Remove(timer);

        Assert.False(timer.IsStarted);
    }

    // Random timers started and stopped at random clocks, driven by Update calls of random sizes: each
    // fires exactly at start clock + DueTime, then every Period + 1 ticks, and never once stopped.
    [Fact]
    public void Property_TimersFireExactlyWhenDue()
    {
        // Lies past the latest possible stop, 3,000 + 1,300,000, and the latest first firing,
        // 3,000 + 1,200,000, so each event is reached.
        const long horizon = 1_310_000;
        // Items are start clock, due time, period and ticks from start to stop, where 0 means
        // never stopped. The three due ranges reach past 256, 16,384 and 1,048,576, the starts of
        // levels 2, 3 and 4.
        var timerGen = Gen.Select(
            Gen.Long[0, 3_000],
            Gen.OneOf(Gen.UInt[0, 600], Gen.UInt[0, 40_000], Gen.UInt[0, 1_200_000]),
            Gen.OneOf(Gen.Const(0u), Gen.UInt[0, 3_000]),
            Gen.OneOf(Gen.Const(0L), Gen.Long[1, 1_300_000]));
        var gen = Gen.Select(timerGen.Array[1, 30], Gen.Long[1, 5_000].Array[1, 20]);

        gen.Sample((timers, steps) =>
        {
            var driver = new WheelDriver();
            var fired = timers.Select(_ => new List<long>()).ToArray();
            var armed = timers.Select((t, i) => driver.Recording(t.Item2, t.Item3, fired[i])).ToArray();
            // A stop comes at least one tick after its own start, so sorting by time keeps each
            // pair in order.
            var events = timers
                .SelectMany((t, i) => t.Item4 == 0
                    ? new[] { (At: t.Item1, Index: i, Start: true) }
                    : [(t.Item1, i, true), (t.Item1 + t.Item4, i, false)])
                .OrderBy(e => e.At);

            // The last tick processed; -1 because the wheel has yet to process tick 0.
            long now = -1;
            var step = 0;
            void DriveTo(long last)
            {
                while (now < last)
                {
                    // Step sizes are reused in a circle and cut at last, so one Update may cover
                    // up to 5,000 ticks but never passes the next event.
                    now = Math.Min(last, now + steps[step++ % steps.Length]);
                    driver.Wheel.Update(now);
                }
            }

            foreach (var (at, index, start) in events)
            {
                // Leaves at as the next tick to process: a start then counts from at itself, and a
                // stop takes effect before anything due at at can fire.
                DriveTo(at - 1);
                if (start)
                    armed[index].Start();
                else
                    armed[index].Stop();
            }
            DriveTo(horizon);

            for (var i = 0; i < timers.Length; i++)
            {
                var (startAt, due, period, stopAfter) = timers[i];
                var expected = new List<long>();
                // The model. Start 100, due 5, period 9 and stop after 20 give 105 and 115; 125 is
                // not below 120 and is left out.
                for (var tick = startAt + due; tick <= horizon && (stopAfter == 0 || tick < startAt + stopAfter); tick += period + 1)
                {
                    expected.Add(tick);
                    if (period == 0)
                        break;
                }
                if (!expected.SequenceEqual(fired[i]))
                    return false;
            }
            // CsCheck takes false as a failing sample.
            return true;
        }, iter: 60);
    }
}
