using System.Diagnostics;

namespace quillnet;

/// <summary>
/// Debug-build checks that an entry point runs on the thread that owns its state. Compiled out of
/// Release builds, so they cost nothing there.
/// </summary>
internal static class ThreadAffinity
{
    /// <summary>
    /// Throws when <paramref name="loop"/> runs on another thread. A loop that is not running accepts any
    /// thread: set-up before <see cref="Loop.Run"/> and tests that drive the wheel by hand own it then.
    /// </summary>
    [Conditional("DEBUG")]
    public static void AssertLoopThread(Loop loop, string entry)
    {
        var owner = loop.RunningThread;
        var current = Thread.CurrentThread;
        if (owner is null || owner == current)
            return;
        throw new InvalidOperationException(
            $"{entry} must run on the network thread '{Describe(owner)}', not on '{Describe(current)}'.");
    }

    private static string Describe(Thread thread) => thread.Name ?? $"#{thread.ManagedThreadId}";
}
