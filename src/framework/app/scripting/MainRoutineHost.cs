/*
 * Each wait becomes a small routine started on the given Main, which yields the wait object once
 * and then calls the resume callback.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

/// <summary>Runs the frame routines behind Lua's wait functions on <see cref="Main"/>.</summary>
internal sealed class MainRoutineHost(Main main) : ILuaRoutineHost
{
    public void WaitSeconds(double seconds, Action resume) => main.StartRoutine(Resume(new WaitSeconds((float)seconds), resume));

    /// <summary>
    /// Null names no condition, so the routine merely yields once.
    /// </summary>
    public void WaitFrame(Action resume) => main.StartRoutine(Resume(null, resume));

    public void WaitRoutine(object routine, Action resume)
    {
        // Checked before a routine starts, so a wrong type throws to the caller and resume never
        // runs.
        if (routine is not (FrameRoutine or IEnumerator or PendingOperation))
            throw new ArgumentException($"coroutine.waitforroutine: expected a frame routine or a pending load, got {routine.GetType().Name}");
        main.StartRoutine(Resume(routine, resume));
    }

    private static IEnumerator Resume(object? wait, Action resume)
    {
        yield return wait;
        resume();
    }
}
