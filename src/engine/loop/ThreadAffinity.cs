using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Debug-build checks that an entry point runs on the thread that owns it; Release builds compile
/// the calls away, so hot paths pay nothing.
/// </summary>
internal static class ThreadAffinity
{
    /// <summary>Throws when the calling thread is not <paramref name="ownerThreadId"/>.</summary>
    [Conditional("DEBUG")]
    public static void Assert(int ownerThreadId, string entryPoint, string ownerName)
    {
        var current = Environment.CurrentManagedThreadId;
        if (current != ownerThreadId)
            throw new InvalidOperationException($"{entryPoint} must run on {ownerName} (thread {ownerThreadId}), not on thread {current}.");
    }
}
