#if DEBUG
namespace quillnet.Tests.Runtime;

/// <summary>Debug builds refuse network-thread entry points called from another thread while the loop runs.</summary>
[Trait("Build", "Debug")]
public sealed class ThreadAffinityTests
{
    public static TheoryData<string, Action<Loop>> Entries => new()
    {
        { "Timer.Start", loop => new Timer(loop, 100, 0).Start() },
        { "Timer.Stop", loop => new Timer(loop, 100, 0).Stop() },
        { "Scheduler.Invoke", loop => new Scheduler(loop).Invoke(() => { }, 100) },
    };

    [Theory, MemberData(nameof(Entries))]
    public async Task EntryOffTheLoopThread_Throws_NamingEntryAndThread(string entry, Action<Loop> call)
    {
        using var runner = new LoopRunner();
        var ran = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously); // the test must not go on on the loop thread
        runner.Loop.Perform(ran.SetResult);
        await ran.Task.WaitAsync(LoopRunner.Deadline);

        var error = Assert.Throws<InvalidOperationException>(() => call(runner.Loop));

        Assert.Equal($"{entry} must run on the network thread 'test loop', not on '{Thread.CurrentThread.Name ?? "#" + Environment.CurrentManagedThreadId}'.", error.Message);
        // the same call from a job of the loop is fine
        var onLoop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        runner.Loop.Perform(() =>
        {
            call(runner.Loop);
            onLoop.SetResult();
        });
        await onLoop.Task.WaitAsync(LoopRunner.Deadline);
    }
}
#endif
