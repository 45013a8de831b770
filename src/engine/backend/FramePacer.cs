using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Keeps frames to a rate on the wall clock by sleeping until the next one is due (never spinning). A frame that
/// ran long is not made up for beyond one interval: after a stall the count starts again from now.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _nextFrameAt;

    /// <summary>Waits until <paramref name="intervalSeconds"/> after the last frame was due; 0 or less waits not at all.</summary>
    public void Wait(double intervalSeconds)
    {
        var now = _wall.Elapsed.TotalSeconds;
        if (intervalSeconds <= 0)
        {
            _nextFrameAt = now;
            return;
        }
        _nextFrameAt += intervalSeconds;
        if (_nextFrameAt < now - intervalSeconds)
            _nextFrameAt = now;
        var wait = _nextFrameAt - now;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
