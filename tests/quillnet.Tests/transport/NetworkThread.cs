namespace quillnet.Tests.Transport;

/// <summary>
/// Runs the process-wide <see cref="Loop.Ins"/> on a background thread for the whole test run (a loop
/// cannot be restarted), and runs test code on it.
/// </summary>
internal static class NetworkThread
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    private static readonly Lazy<Thread> Thread = new(() =>
    {
        var thread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" };
        thread.Start();
        return thread;
    });

    public static void EnsureRunning() => _ = Thread.Value;

    /// <summary>Runs <paramref name="action"/> as a loop job and waits for it, rethrowing what it threw.</summary>
    public static void Run(Action action) => Run(() =>
    {
        action();
        return true;
    });

    public static T Run<T>(Func<T> func)
    {
        EnsureRunning();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Ins.Perform(() =>
        {
            try
            {
                done.SetResult(func());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(Deadline).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits until the loop's timing wheel has passed <paramref name="milliseconds"/> from now. Timers fire in
    /// due order, so every action scheduled earlier with a shorter delay has run by then.
    /// </summary>
    public static void AfterLoopTime(uint milliseconds)
    {
        var fired = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(() =>
        {
            var timer = new Timer(milliseconds);
            timer.Arrived += _ => fired.SetResult();
            timer.Start();
        });
        Assert.True(fired.Task.Wait(Deadline), "the loop's timer did not fire in time");
    }
}
