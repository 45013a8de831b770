using System.Diagnostics;

namespace quillnet;

/// <summary>The monotonic clock of a running process.</summary>
internal sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = new();

    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;

    public void Start() => _watch.Start();

    public void Stop() => _watch.Stop();
}
