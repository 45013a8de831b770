namespace quillnet.Tests.Runtime;

/// <summary>A private loop on a manual clock, run on its own thread; stopped and joined on dispose.</summary>
internal sealed class LoopRunner : IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    private readonly Thread _thread;

    public LoopRunner()
    {
        Loop = new Loop(Clock);
        Loop.Coroutines = new CoroutineScheduler(new Scheduler(Loop));
        _thread = new Thread(Loop.Run) { IsBackground = true, Name = "test loop" };
        _thread.Start();
    }

    public ManualClock Clock { get; } = new();

    public Loop Loop { get; }

    /// <summary>Posts Stop as a job and waits for Run to return.</summary>
    public void StopAndJoin()
    {
        Loop.Perform(Loop.Stop);
        Assert.True(_thread.Join(Deadline), "the loop did not return");
    }

    /// <summary>Posts a job that stops the loop and moves the clock a period on, so the jobs after it run in the drain.</summary>
    public void StopEndingSlice() => Loop.Perform(() =>
    {
        Loop.Stop();
        Clock.Set(Clock.ElapsedMilliseconds + Loop.Period);
    });

    public void Dispose()
    {
        if (_thread.IsAlive)
            StopAndJoin();
    }
}
