/*
 * Pins down the order of work inside one engine frame. A Stepper writes a word into its Journal
 * from each callback, routines and operations add theirs to the same list, and the test compares
 * the list after a step. The order of entries is therefore the order in which the engine ran them.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class FrameOrderTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Stepper : Behaviour
    {
        public List<string> Journal { get; } = new();
        protected internal override void OnFrame() => Journal.Add("frame");
        protected internal override void OnLateFrame() => Journal.Add("late");
        protected internal override void OnAfterRender() => Journal.Add("rendered");
        private void Invoked() => Journal.Add("invocation");
    }

    [Fact]
    public void Frame_RunsCallbacksInvocationsAndRoutinesInTheDocumentedOrder()
    {
        var s = _f.World.CreateObject("s").AddComponent<Stepper>();
        // The method is given by name as a string, so renaming Invoked means changing this too.
        s.InvokeRepeating("Invoked", 0, 0.01f);
        s.StartRoutine(Waiting(null, "routine"));
        s.StartRoutine(Waiting(WaitEndOfFrame.Instance, "end of frame"));
        IEnumerator Waiting(object? wait, string label)
        {
            while (true)
            {
                // Yields before it writes, so an entry marks a resumption after the wait, not the
                // start of the routine.
                yield return wait;
                s.Journal.Add(label);
            }
        }
        // The first step gets the routines to their waits. Its entries are dropped so that the
        // second shows one complete, settled frame.
        _f.Step();
        s.Journal.Clear();
        _f.Step();
        Assert.Equal(["frame", "invocation", "routine", "late", "rendered", "end of frame"], s.Journal);
    }

    [Fact]
    public void PendingOperation_CompletesAfterFrameAndBeforeTheRoutinesWaitingForIt()
    {
        var s = _f.World.CreateObject("s").AddComponent<Stepper>();
        var op = new FinishedOnce(_f.World);
        op.Completed += _ => s.Journal.Add("operation");
        s.StartRoutine(AfterOperation());
        IEnumerator AfterOperation()
        {
            yield return op;
            s.Journal.Add("routine");
        }
        _f.Step();
        Assert.Equal(["frame", "operation", "routine", "late", "rendered"], s.Journal);
    }

    private sealed class FinishedOnce : PendingOperation
    {
        /// <summary>
        /// Tracking hands the operation to the world, which can then poll it.
        /// </summary>
        public FinishedOnce(World world) => world.Track(this);
        /// <summary>
        /// Done at the first poll, so the operation and the routine waiting for it both finish
        /// within the single step of the test.
        /// </summary>
        private protected override bool Poll() => true;
    }
}
