using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// The frame loop's own cost, with nothing drawn: 1,000 behaviours with an every-frame callback,
/// 100 routines waiting a frame and 100 repeating invocations, against the same 1,000 calls made
/// straight from a plain loop (the limit). Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int BehaviourCount = 1000;
    private const int RoutineCount = 100;

    private readonly SteppedClock _clock = new();
    private World _world = null!;
    private Counter[] _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench-loop");
        _world = new World(new NoDrawingBackend(_clock), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        for (var i = 0; i < BehaviourCount; i++)
        {
            var counter = _world.CreateObject($"o{i}").AddComponent<Counter>();
            if (i >= RoutineCount) continue;
            counter.StartRoutine(EveryFrame());
            counter.InvokeRepeating(nameof(Counter.Reset), 0.01f, 0.01f);
        }
        _plain = Enumerable.Range(0, BehaviourCount).Select(_ => new Counter()).ToArray();
        for (var i = 0; i < 3; i++) Frame();
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        foreach (var counter in _plain) counter.Call();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    public sealed class Counter : Behaviour
    {
        private long _frames;

        public void Call() => OnFrame();

        public void Reset() => _frames = 0;

        protected internal override void OnFrame() => _frames++;
    }
}
