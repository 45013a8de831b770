using BenchmarkDotNet.Attributes;
using quillnet;
using Timer = quillnet.Timer;

namespace Quillnet.Benchmarks.Runtime;

/// <summary>
/// Start, stop and fire one million timers with random due times up to 60 s, on the wheel and on a
/// PriorityQueue baseline. Figures are per timer.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TimingWheelBenchmarks
{
    private const int Count = 1_000_000;
    private const int Step = 10;   // the loop advances the wheel once per 10 ms slice

    private uint[] _dues = [];
    private Timer[] _timers = [];
    private BaselineTimer[] _baselineTimers = [];
    private TimerManager _wheel = new();
    private PriorityQueueScheduler _baseline = new();
    private long _fired;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        _dues = new uint[Count];
        for (var i = 0; i < Count; i++)
            _dues[i] = (uint)random.Next(0, 60_001);
        _timers = new Timer[Count];
        _baselineTimers = new BaselineTimer[Count];
        for (var i = 0; i < Count; i++)
        {
            _timers[i] = new Timer(_dues[i]);
            _timers[i].Arrived += _ => _fired++;
            _baselineTimers[i] = new BaselineTimer(_ => _fired++);
        }
        _wheel = new TimerManager();
        _baseline = new PriorityQueueScheduler();
    }

    // A lazily cancelled heap keeps each stopped entry until its due time and pays a pop for it then:
    // that pop is the rest of the stop's cost, so the 60 s are run through here.
    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PriorityQueue_StartStop()
    {
        for (var i = 0; i < Count; i++)
            _baseline.Start(_baselineTimers[i], _dues[i]);
        for (var i = 0; i < Count; i++)
            _baseline.Stop(_baselineTimers[i]);
        var end = _baseline.Now + 60_000;
        for (var t = _baseline.Now; t < end; t += Step)
            _baseline.Advance(t);
        _baseline.Advance(end);
    }

    // The same with the stale entries dropped for free: a lower bound no running scheduler reaches.
    [Benchmark(OperationsPerInvoke = Count)]
    public void PriorityQueue_StartStopCleared()
    {
        for (var i = 0; i < Count; i++)
            _baseline.Start(_baselineTimers[i], _dues[i]);
        for (var i = 0; i < Count; i++)
            _baseline.Stop(_baselineTimers[i]);
        _baseline.Clear();
    }

    // Stopping unlinks at once; the link stays with its timer for the next start.
    [Benchmark(OperationsPerInvoke = Count)]
    public void Wheel_StartStop()
    {
        for (var i = 0; i < Count; i++)
            _wheel.Add(_timers[i]);
        for (var i = 0; i < Count; i++)
            _wheel.Remove(_timers[i]);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long PriorityQueue_StartFire()
    {
        for (var i = 0; i < Count; i++)
            _baseline.Start(_baselineTimers[i], _dues[i]);
        var end = _baseline.Now + 60_000;
        for (var t = _baseline.Now; t < end; t += Step)
            _baseline.Advance(t);
        _baseline.Advance(end);
        return _fired;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long Wheel_StartFire()
    {
        for (var i = 0; i < Count; i++)
            _wheel.Add(_timers[i]);
        var end = _wheel.Jiffies + 60_000;
        for (var t = _wheel.Jiffies; t < end; t += Step)
            _wheel.Update(t);
        _wheel.Update(end);
        return _fired;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_baseline.Count != 0 || _timers.Any(t => t.IsStarted))
            throw new InvalidOperationException("a benchmark left timers behind");
    }
}
