/*
 * Checks when routines started on a component advance, finish and stop, by stepping a world frame
 * by frame. Each test starts a routine on the shared host, steps the fixture, then compares the
 * host's journal, which the routine bodies write to, and the routine's IsDone. The journal shows
 * the order of the steps, and IsDone shows whether the routine has ended, whether by finishing,
 * throwing or being stopped.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Host _host;

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with its own world and host. The
    /// fixture field is initialised before this body runs.
    /// </summary>
    public RoutineTests() => _host = _f.World.CreateObject("host").AddComponent<Host>();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Start_RunsFirstStepInsideTheCall_ThenOneStepPerFrame()
    {
        var routine = _host.StartRoutine(_host.Record(null, null));
        Assert.Equal(["start"], _host.Journal);
        _f.Step();
        Assert.Equal(["start", "after null"], _host.Journal);
        _f.Step();
        Assert.True(routine.IsDone);
        Assert.Equal("end", _host.Journal[^1]);
    }

    [Fact]
    public void WaitSeconds_UsesScaledTime()
    {
        var routine = _host.StartRoutine(_host.Record(new WaitSeconds(0.12f)));
        // Frames last 0.05 s, so two leave the 0.12 s wait unfinished. The five frames at time
        // scale 0 add nothing, and the next one at scale 1 reaches 0.15 s.
        _f.Steps(2); // 0.10 s
        Assert.False(routine.IsDone);
        _f.World.Time.TimeScale = 0;
        _f.Steps(5);
        Assert.False(routine.IsDone);
        _f.World.Time.TimeScale = 1;
        _f.Step();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitEndOfFrame_ResumesAfterRenderInTheSameFrame()
    {
        var renderedBeforeResume = false;
        // A count of 1 means only "start" was written when rendering ran. The flag is overwritten
        // at each render, so the test takes a single step.
        _f.Backend.OnRender = () => renderedBeforeResume = _host.Journal.Count == 1;
        _host.StartRoutine(_host.Record(WaitEndOfFrame.Instance));
        _f.Step();
        Assert.True(renderedBeforeResume);
        Assert.Equal(["start", "after WaitEndOfFrame", "end"], _host.Journal);
    }

    [Fact]
    public void NestedEnumerator_RunsToCompletionBeforeTheOuterGoesOn()
    {
        var inner = _host.Record(null, null);
        var outer = _host.StartRoutine(Outer());
        IEnumerator Outer()
        {
            yield return inner;
            _host.Journal.Add("outer resumed");
        }
        _f.StepUntil(() => outer.IsDone, "the outer routine");
        Assert.Equal(["start", "after null", "after null", "end", "outer resumed"], _host.Journal);
    }

    [Fact]
    public void PendingOperation_ResumesInTheFrameItCompletes()
    {
        var op = new ManualOperation(_f.World);
        var routine = _host.StartRoutine(_host.Record(op));
        _f.Steps(3);
        Assert.False(routine.IsDone);
        // Set between frames, so the one step that follows must both complete the operation and
        // resume the routine waiting on it.
        op.Ready = true;
        _f.Step();
        Assert.True(op.IsDone);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void ThrowingRoutine_EndsAndIsLogged_WaitersGoOn()
    {
        var failing = _host.StartRoutine(Failing());
        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        // Waits on the failing routine itself, which throws on its first resume; a routine ended
        // by an exception must still release its waiters.
        var waiter = _host.StartRoutine(_host.Record(failing));
        _f.Steps(3);
        Assert.True(failing.IsDone);
        Assert.True(waiter.IsDone);
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Exception && l.Text.Contains("routine broke"));
    }

    [Fact]
    public void Deactivation_StopsRoutines_AndInactiveOwnerCannotStartOne()
    {
        var routine = _host.StartRoutine(_host.Record(null, null));
        _host.SceneObject.SetActive(false);
        // Checked before any further step: deactivation ends the routine at once, not on the next
        // frame.
        Assert.True(routine.IsDone);
        _f.Steps(2);
        Assert.Equal(["start"], _host.Journal);

        // The refused start still returns a routine, already done. The journal keeps its single
        // "start", so not even the first step ran.
        var refused = _host.StartRoutine(_host.Record());
        Assert.True(refused.IsDone);
        Assert.Equal(["start"], _host.Journal);
        Assert.Contains(_f.Errors, e => e.Contains("not active"));
    }

    [Fact]
    public void StopRoutine_FromInsideItself_EndsIt()
    {
        FrameRoutine? self = null;
        self = _host.StartRoutine(Body());
        IEnumerator Body()
        {
            // The first step runs inside StartRoutine, before its result is assigned to self.
            // Yielding first lets the body resume when self is set.
            yield return null;
            _host.StopRoutine(self);
            // Stopping does not unwind the running body, which goes on to this yield; the journal
            // stays empty because it is never resumed from here.
            yield return null;
            _host.Journal.Add("unreachable");
        }
        _f.Steps(3);
        Assert.True(self.IsDone);
        Assert.Empty(_host.Journal);
    }

    private sealed class ManualOperation : PendingOperation
    {
        public ManualOperation(World world) => world.Track(this);
        public bool Ready { get; set; }
        /// <summary>
        /// Stays pending until a test sets Ready, which gives the test control over the frame of
        /// completion.
        /// </summary>
        private protected override bool Poll() => Ready;
    }
}
