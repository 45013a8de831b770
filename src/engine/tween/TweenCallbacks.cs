/*
 * Holds the eight optional callbacks of a single tween as nullable delegates, and Clear drops them
 * together so that none outlives its use.
 */
using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>The eight callbacks of one tween.</summary>
internal sealed class TweenCallbacks
{
    public Action<Tween>? Start;
    public Action<Tween>? Play;
    public Action<Tween>? Update;
    public Action<Tween>? StepComplete;
    public Action<Tween>? Complete;
    public Action<Tween>? Kill;
    public Action<Tween>? Rewind;
    public Action<Tween>? Pause;

    public void Clear() => Start = Play = Update = StepComplete = Complete = Kill = Rewind = Pause = null;
}
