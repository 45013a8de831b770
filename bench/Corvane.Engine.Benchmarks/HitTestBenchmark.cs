using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// One pointer hit test against 1,000 raycast targets on a canvas: a point over the first target
/// (drawn first, so asked last: every target is tested) and a point over none, beside a hit on
/// the last target (asked first).
/// </summary>
[MemoryDiagnoser]
public class HitTestBenchmark
{
    private const int Targets = 1000;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench");
        _world = new World(new CpuOnlyBackend(1280, 720, new SteppedClock()), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        var canvas = _world.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Targets; i++)
        {
            var rect = _world.CreateUiObject($"target{i}", canvas.Transform).UiRect!;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = new Vector2(20, 20);
            // 40 columns by 25 rows, 30 pixels apart: the first one at the bottom left.
            rect.AnchoredPosition = new Vector2(20 + i % 40 * 30, 20 + i / 40 * 28);
            rect.SceneObject.AddComponent<Image>();
        }
        _world.Step();
    }

    [Benchmark(Baseline = true)]
    public bool LastTarget() => _world.Pointer.TryRaycast(new Vector2(20 + 39 * 30, 20 + 24 * 28), out _);

    [Benchmark]
    public bool FirstTarget() => _world.Pointer.TryRaycast(new Vector2(20, 20), out _);

    [Benchmark]
    public bool Miss() => _world.Pointer.TryRaycast(new Vector2(5, 5), out _);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
