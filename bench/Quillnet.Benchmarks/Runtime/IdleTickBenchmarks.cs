using BenchmarkDotNet.Attributes;
using quillnet;
using Timer = quillnet.Timer;

namespace Quillnet.Benchmarks.Runtime;

/// <summary>
/// The cost of one tick with no timer due, with the wheel empty or holding a million timers parked in
/// its last level, against the baseline's peek at the heap top. Figures are per tick.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class IdleTickBenchmarks
{
    private const int Ticks = 1 << 16;

    private TimerManager _wheel = new();
    private PriorityQueueScheduler _baseline = new();

    [Params(0, 1_000_000)]
    public int Parked;

    [GlobalSetup]
    public void Setup()
    {
        _wheel = new TimerManager();
        _baseline = new PriorityQueueScheduler();
        var random = new Random(42);
        for (var i = 0; i < Parked; i++)
        {
            // Due near the end of the 32-bit span: level 5, slot 63, far from any cascade of it.
            var due = uint.MaxValue - (uint)random.Next(0, 1 << 20);
            _wheel.Add(new Timer(due));
            _baseline.Start(new BaselineTimer(_ => { }), due);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void PriorityQueue_IdleTick()
    {
        var start = _baseline.Now;
        for (var t = start; t < start + Ticks; t++)
            _baseline.Advance(t);
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void Wheel_IdleTick()
    {
        var start = _wheel.Jiffies;
        for (var t = start; t < start + Ticks; t++)
            _wheel.Update(t);
    }
}
