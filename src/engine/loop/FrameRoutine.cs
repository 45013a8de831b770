using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// A routine the engine resumes across frames. Each step runs the body up to its next yield:
/// null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitEndOfFrame"/>, another
/// <see cref="FrameRoutine"/> or an <see cref="IEnumerator"/> (started as a routine and run to
/// completion first), or a <see cref="PendingOperation"/>. Anything else waits one frame.
/// </summary>
public sealed class FrameRoutine
{
    internal FrameRoutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the body ended, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal object? Wait;
    internal long YieldFrame;
    internal double ResumeAtSeconds;
    internal bool AtEndOfFrame;
}
