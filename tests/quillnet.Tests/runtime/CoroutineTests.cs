/*
 * Steps coroutines by hand on a test-driven clock and checks the order in which their bodies run.
 * Routines append to a trace list, and the tests compare that list after a known number of passes.
 * In the first class a pass advances the clock, which fires due timers, and then updates the
 * coroutines, so waits can be timed exactly. The second class covers routines that throw; it needs
 * no timers, so it calls Update alone and also reads the recorded log.
 */
using System.Collections;

namespace quillnet.Tests.Runtime;

public class CoroutineTests
{
    private readonly WheelDriver _driver = new();
    private readonly CoroutineScheduler _coroutines;
    private readonly List<string> _trace = [];

    /// <summary>
    /// The coroutines' scheduler sits on the driver's own loop, so advancing the driver is what
    /// makes their waits expire.
    /// </summary>
    public CoroutineTests() => _coroutines = new CoroutineScheduler(new Scheduler(_driver.Loop));

    // One loop pass on a clock that moves 10 ms per pass: timers first, then the coroutines.
    private void Pass(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            _driver.AdvanceTo(_driver.Clock.ElapsedMilliseconds + 10);
            _coroutines.Update();
        }
    }

    /// <summary>
    /// Needs count + 1 steps to finish, since the end entry is written by the step after the last
    /// yield. With count 0 the first step already ends it.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _trace.Add($"{name}{i}");
            yield return null;
        }
        _trace.Add($"{name} end");
    }

    [Fact]
    public void Routine_FinishingAtFirstAdvance_CompletesInFirstUpdate()
    {
        var routine = _coroutines.StartCoroutine(() => Steps("a", 0));
        Assert.Empty(_trace);   // the body waits for the first pass

        Pass();

        Assert.True(routine.Completed);
        Assert.Equal(["a end"], _trace);
        Assert.False(routine.Update());
    }

    [Fact]
    public void Routines_TakeOneStepEachPerPassInStartOrder()
    {
        _coroutines.StartCoroutine(() => Steps("a", 2));
        _coroutines.StartCoroutine(args => Steps((string)args![0]!, 1), ["b"]);

        Pass(2);

        // Pass 1 gives a0 and b0, pass 2 gives a1 and b's end. The end of a would take a third
        // pass.
        Assert.Equal(["a0", "b0", "a1", "b end"], _trace);
    }

    [Fact]
    public void Routine_StoppedBeforeFirstUpdate_NeverRuns()
    {
        var routine = _coroutines.StartCoroutine(() => Steps("a", 3));
        _coroutines.StopCoroutine(routine);

        Pass(3);

        Assert.Empty(_trace);
    }

    [Fact]
    public void Routine_StoppedWhileRunning_TakesNoFurtherStep()
    {
        var routine = _coroutines.StartCoroutine(() => Steps("a", 5));
        Pass();

        _coroutines.StopCoroutine(routine);
        Pass(3);

        Assert.Equal(["a0"], _trace);
    }

    [Fact]
    public void Routine_StartedDuringAPass_RunsFromTheNextPass()
    {
        IEnumerator Starter()
        {
            // Started while Update is going through the routines; the new one must not get a step
            // in this same pass.
            _coroutines.StartCoroutine(() => Steps("inner", 1));
            _trace.Add("started");
            yield break;
        }
        _coroutines.StartCoroutine(Starter);

        Pass();
        Assert.Equal(["started"], _trace);
        Pass();
        Assert.Equal(["started", "inner0"], _trace);
    }

    [Fact]
    public void NestedEnumerator_RunsToItsEndBeforeTheOuterGoesOn()
    {
        IEnumerator Outer()
        {
            _trace.Add("outer start");
            yield return Steps("inner", 2);
            _trace.Add("outer after");
        }
        _coroutines.StartCoroutine(Outer);

        Pass(4);

        // Pass 1 yields the inner enumerator, passes 2 and 3 take its two steps, and pass 4 both
        // ends it and resumes the outer. A finished nested enumerator therefore costs no extra
        // pass.
        Assert.Equal(["outer start", "inner0", "inner1", "inner end", "outer after"], _trace);
    }

    [Fact]
    public void Wait_YieldsUntilItsTimeHasPassed_ThenTheRoutineGoesOnInThatPass()
    {
        // Captured by the routine, which reads the value at the moment it resumes, so the trace
        // shows the pass in which the wait ended.
        var passes = 0;
        IEnumerator Routine()
        {
            yield return _coroutines.Wait(30);
            _trace.Add($"after wait, pass {passes}");
            yield return null;
        }
        _coroutines.StartCoroutine(Routine);

        for (passes = 1; passes <= 6; passes++)
            Pass();

        // The first pass yields the wait; the second (clock 20, wheel at tick 21) takes its first step and
        // schedules tick 51, which the fifth pass (clock 50) has not reached and the sixth has.
        Assert.Equal(["after wait, pass 6"], _trace);
    }

    [Fact]
    public void Wait_EachCallSchedulesItsOwnTimer()
    {
        var first = _coroutines.Wait(20);
        var second = _coroutines.Wait(40);

        // The timer is scheduled by the first MoveNext, not by the call to Wait, so both must be
        // stepped before the clock moves. The time 25 then lies between the two delays.
        Assert.True(first.MoveNext());
        Assert.True(second.MoveNext());
        _driver.AdvanceTo(25);

        Assert.False(first.MoveNext());
        Assert.True(second.MoveNext());
    }

    [Fact]
    public void Update_WithNoRoutines_DoesNothing()
    {
        _coroutines.Update();
        Assert.Empty(_trace);
    }

    [Fact]
    public void StartCoroutine_WithAbsentFun_ThrowsAndSchedulesNothing()
    {
        // The cast selects the overload without arguments; the call below covers the one that
        // takes them.
        var e = Assert.Throws<ArgumentNullException>(() => _coroutines.StartCoroutine((Func<IEnumerator?>)null!));
        // .NET appends the parameter name to this exception's message when one is set, so the
        // exact comparison also requires that none is.
        Assert.Equal("enumerator is null", e.Message);
        var withArgs = Assert.Throws<ArgumentNullException>(() => _coroutines.StartCoroutine(null!, []));
        Assert.Equal("enumerator is null", withArgs.Message);

        Pass();   // nothing was queued that could fail here
    }

    [Fact]
    public void Routine_WithNullEnumerator_CompletesAtItsFirstStep()
    {
        // Here the function exists but returns null, which counts as an empty routine and not as
        // an error.
        var routine = _coroutines.StartCoroutine(() => null);
        Pass();
        Assert.True(routine.Completed);
    }
}

/// <summary>
/// Log output is captured through a logger shared by the process. xUnit does not run classes of one
/// collection in parallel, which keeps their entries out of each other's recordings.
/// </summary>
[Collection(nameof(ProcessLoggerCollection))]
public class CoroutineFailureTests
{
    private readonly List<string> _trace = [];

    /// <summary>
    /// Throws on its second step, not its first, so the failure comes from a routine that is
    /// already running.
    /// </summary>
    private IEnumerator Failing(string message)
    {
        _trace.Add("inner");
        yield return null;
        throw new InvalidOperationException(message);
    }

    [Fact]
    public void NestedEnumerator_Throwing_IsLoggedAndTheOuterContinues()
    {
        using var log = RecordingLog.Install();
        var coroutines = new CoroutineScheduler(new Scheduler(new WheelDriver().Loop));
        IEnumerator Outer()
        {
            yield return Failing("nested broke");
            _trace.Add("outer next");
            yield return null;
            _trace.Add("outer end");
        }
        var routine = coroutines.StartCoroutine(Outer);

        // Update 1 yields the nested enumerator, update 2 records "inner" and update 3 throws. The
        // rest let the outer routine reach its end.
        for (var i = 0; i < 5; i++)
            coroutines.Update();

        Assert.Equal(["inner", "outer next", "outer end"], _trace);
        Assert.Contains(("Exception", "Coroutine.Process|nested broke"), log.Lines);
        Assert.True(routine.Completed);
    }

    [Fact]
    public void Routine_Throwing_IsLoggedAndEnds()
    {
        using var log = RecordingLog.Install();
        var coroutines = new CoroutineScheduler(new Scheduler(new WheelDriver().Loop));
        var routine = coroutines.StartCoroutine(() => Failing("outer broke"));

        // The second update throws; the two after it show that an ended routine is neither stepped
        // nor logged again.
        for (var i = 0; i < 4; i++)
            coroutines.Update();

        Assert.True(routine.Completed);
        Assert.Equal(["inner"], _trace);
        Assert.Single(log.Lines, ("Exception", "Coroutine.Process|outer broke"));
    }
}
