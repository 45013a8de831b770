namespace Corvane.Engine;

/// <summary>A monotonic clock in seconds; the backend supplies it, tests step it by hand.</summary>
public interface IClock
{
    double NowSeconds { get; }
}
