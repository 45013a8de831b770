namespace Corvane.Engine;

/// <summary>A clock that moves only when told to, for tests and tools that replay frames.</summary>
public sealed class SteppedClock : IClock
{
    public double NowSeconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock does not go back.");
        NowSeconds += seconds;
    }
}
