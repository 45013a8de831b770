/*
 * Collects the counters, answer times and mismatch texts that the bots write during a load test
 * and LoadRun reports at the end. Nothing is locked, so readers have to go through the network
 * thread too.
 */
namespace Corvane.Hall.Benchmarks;

/// <summary>What the bots saw, counted on the network thread.</summary>
internal sealed class LoadStats
{
    /// <summary>
    /// Room for 1,048,576 times up front, so the list does not regrow and copy during the run
    /// before that many.
    /// </summary>
    private readonly List<double> _answerMilliseconds = new(1 << 20);
    private readonly List<string> _mismatches = [];

    public long SentCount { get; private set; }
    public long AnsweredCount { get; private set; }
    public long SettledCount { get; private set; }
    public long DuplicateCount { get; private set; }
    public IReadOnlyList<string> Mismatches => _mismatches;

    public void Sent() => SentCount++;

    public void Answered(double milliseconds)
    {
        AnsweredCount++;
        _answerMilliseconds.Add(milliseconds);
    }

    public void Settled() => SettledCount++;

    public void Duplicate() => DuplicateCount++;

    public void Mismatch(string what)
    {
        // Keeps the first 20 texts and one "...", so the count stops at 21 however many mismatches
        // follow.
        if (_mismatches.Count < 20) _mismatches.Add(what);
        else if (_mismatches.Count == 20) _mismatches.Add("...");
    }

    public double Percentile(double p)
    {
        if (_answerMilliseconds.Count == 0) return double.NaN;
        var sorted = _answerMilliseconds.Order().ToArray();
        // For four times, p = 0.5 gives index 2, the third smallest; p = 1 gives 4, which the
        // clamp brings back to 3.
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
