using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// Runs the frame routines of a world, on its scaled time. A routine resumes at most once per phase and never in the
/// frame it yielded in, except a wait for the end of that frame.
/// Invariant: <see cref="_routines"/> holds every routine that is not done, in start order.
/// </summary>
internal sealed class RoutineScheduler(Application application, Time time)
{
    private readonly List<FrameRoutine> _routines = new();

    public FrameRoutine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new FrameRoutine(owner, body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            application.Log(LogSeverity.Error, $"Routine not started: '{owner.SceneObject.Name}' is not active.");
            routine.IsDone = true;
            return routine;
        }
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(FrameRoutine? routine)
    {
        if (routine is not null) routine.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over, then drops the finished ones.</summary>
    public void ResumeWaiting()
    {
        var count = _routines.Count;
        var frame = time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && !r.AtEndOfFrame && r.YieldFrame < frame && IsWaitOver(r)) Step(r);
        }
        Compact();
    }

    /// <summary>Resumes the routines that wait for the end of this frame.</summary>
    public void ResumeAtEndOfFrame()
    {
        var count = _routines.Count;
        var frame = time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.AtEndOfFrame && r.YieldFrame <= frame)
            {
                r.AtEndOfFrame = false;
                Step(r);
            }
        }
        Compact();
    }

    private bool IsWaitOver(FrameRoutine r) => r.Wait switch
    {
        null => true,
        WaitSeconds => time.ElapsedSeconds >= r.ResumeAtSeconds,
        FrameRoutine inner => inner.IsDone,
        PendingOperation operation => operation.IsDone,
        _ => true,
    };

    private void Step(FrameRoutine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            application.LogException(e, r.Owner);
            more = false;
        }
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            r.Wait = null;
            return;
        }
        r.YieldFrame = time.FrameCount;
        var wait = r.Body.Current;
        switch (wait)
        {
            case WaitSeconds seconds:
                r.ResumeAtSeconds = time.ElapsedSeconds + seconds.Seconds;
                break;
            case WaitEndOfFrame:
                r.AtEndOfFrame = true;
                break;
            case IEnumerator nested:
                wait = Start(r.Owner, nested);
                break;
        }
        r.Wait = wait;
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) _routines[kept++] = r;
        }
        if (kept < _routines.Count) _routines.RemoveRange(kept, _routines.Count - kept);
    }
}
