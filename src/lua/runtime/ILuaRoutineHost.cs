namespace Corvane.Lua;

/// <summary>
/// Runs the frame routines behind the Lua wait functions. Each call starts one routine that waits as asked and then
/// invokes resume once, on the main thread, which continues the waiting Lua coroutine.
/// </summary>
public interface ILuaRoutineHost
{
    /// <summary>coroutine.wait(seconds): seconds of scaled game time.</summary>
    void WaitSeconds(double seconds, Action resume);

    /// <summary>coroutine.step(): until the next frame.</summary>
    void WaitFrame(Action resume);

    /// <summary>coroutine.waitforroutine(routine): until the host's routine object has run to completion.</summary>
    void WaitRoutine(object routine, Action resume);
}
