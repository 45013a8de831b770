using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>The machine's monotonic clock, counted from construction.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double NowSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
