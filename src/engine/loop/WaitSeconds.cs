namespace Corvane.Engine;

/// <summary>Yielded by a frame routine: resume once this many seconds of scaled time have passed.</summary>
/// <remarks>One instance may be yielded again and again; the wait starts at each yield.</remarks>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
