namespace quillnet;

/// <summary>
/// The network thread's event loop: runs posted jobs one at a time in posting order, between advancing
/// the timing wheel and stepping the coroutines. Any thread may <see cref="Perform"/>; everything else
/// runs on the thread that called <see cref="Run"/>.
/// </summary>
/// <remarks>
/// Once stopped, a second <see cref="Run"/> only drains the queue and returns, unless <see cref="Reopen"/> has
/// cleared the stop in between.
/// </remarks>
public sealed class Loop
{
    /// <summary>The process-wide loop, run by the network thread.</summary>
    public static readonly Loop Ins = new();

    private volatile bool _quit;
    private readonly IClock _watch;
    private readonly BlockingCollection<LoopEntry> _workingQueue = new();

    /// <summary>The time slice in milliseconds: the longest idle wait and the length of one job slice.</summary>
    /// <remarks>The default is 10.</remarks>
    public int Period;

    private Loop() : this(new StopwatchClock()) { }

    internal Loop(IClock watch)
    {
        _watch = watch;
        Period = 10;
        TimerMgr = new TimerManager();
    }

    /// <summary>The timing wheel this loop advances.</summary>
    internal TimerManager TimerMgr { get; }

    /// <summary>The coroutines this loop steps; the process-wide scheduler when not set.</summary>
    internal CoroutineScheduler? Coroutines { get; set; }

    /// <summary>The number of jobs waiting in the queue.</summary>
    public int Jobs => _workingQueue.Count;

    /// <summary>The thread inside <see cref="Run"/>, the network thread; null while the loop does not run.</summary>
    internal Thread? RunningThread { get; private set; }

    /// <summary>Milliseconds since <see cref="Run"/> began; 0 before.</summary>
    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;

    /// <summary>Queues a job; also from the loop's own thread, where it runs after every job already queued.</summary>
    public void Perform(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(action);
    }

    /// <summary>Queues a job that calls <paramref name="action"/> with <paramref name="param"/>.</summary>
    public void Perform<T>(Action<T> action, T param)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(action, param);
    }

    /// <summary>Queues <paramref name="job"/>; its <see cref="IJob.Do"/> runs on the network thread.</summary>
    public void Perform(IJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        Enqueue(job);
    }

    /// <summary>Ends the main phase after the current slice; the queue is then drained. Call it from a job.</summary>
    public void Stop() => _quit = true;

    /// <summary>
    /// Clears the stop of a loop whose <see cref="Run"/> has returned, so the next <see cref="Run"/> runs the main
    /// phase again: the application that ended its network thread can start a new one. Jobs still queued run then.
    /// </summary>
    /// <exception cref="InvalidOperationException">The loop is running.</exception>
    public void Reopen()
    {
        if (RunningThread is not null)
            throw new InvalidOperationException("The loop is running; it can be reopened only after Run has returned.");
        _quit = false;
    }

    /// <summary>Starts a timer on this loop's wheel, on the calling thread.</summary>
    public void QueueTimer(Timer timer) => TimerMgr.Add(timer);

    /// <summary>Removes a timer from this loop's wheel, on the calling thread.</summary>
    public void DequeueTimer(Timer timer) => TimerMgr.Remove(timer);

    /// <summary>Runs the loop on the calling thread until stopped and drained.</summary>
    public void Run()
    {
        RunningThread = Thread.CurrentThread;
        _watch.Start();
        while (!_quit)
        {
            TimerMgr.Update(ElapsedMilliseconds);
            (Coroutines ?? CoroutineScheduler.Ins).Update();
            RunSlice();
        }
        Drain();
        _watch.Stop();
        RunningThread = null;
    }

    private void RunSlice()
    {
        var start = ElapsedMilliseconds;
        do
        {
            try
            {
                if (!_workingQueue.TryTake(out var job, Period))
                    return;
                job.Do();
            }
            catch (Exception e)
            {
                Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
            }
        } while (ElapsedMilliseconds - start < Period);
    }

    // Jobs posted after Stop still run as long as each comes within ten periods of the previous one.
    // A failing job here is logged like one of the main phase, so a late job cannot kill the thread.
    private void Drain()
    {
        while (_workingQueue.TryTake(out var job, Period * 10))
        {
            try
            {
                job.Do();
            }
            catch (Exception e)
            {
                Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
            }
        }
    }

    private void Enqueue(IJob job) => _workingQueue.Add(LoopEntry.Of(job));

    // Posted callables skip the IJob records, which the queue could only hold boxed.
    private void Enqueue(Action proc) => _workingQueue.Add(LoopEntry.Of(proc));

    private void Enqueue<T>(Action<T> proc, T param) => _workingQueue.Add(LoopEntry.Of(proc, param));
}
