using quillnet;

namespace Quillnet.Benchmarks.Transport;

/// <summary>Runs the process-wide loop for the benchmark process; a loop cannot be restarted, so it runs until exit.</summary>
internal static class NetworkThread
{
    private static readonly Lazy<Thread> Thread = new(() =>
    {
        var thread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" };
        thread.Start();
        return thread;
    });

    public static void EnsureRunning() => _ = Thread.Value;

    public static void Run(Action action)
    {
        EnsureRunning();
        using var done = new ManualResetEventSlim();
        Loop.Ins.Perform(() =>
        {
            action();
            done.Set();
        });
        done.Wait();
    }

    public static T Run<T>(Func<T> func)
    {
        var result = default(T)!;
        Run(() => { result = func(); });
        return result;
    }
}
