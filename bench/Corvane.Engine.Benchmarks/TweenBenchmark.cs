/*
 * Measures advancing many tweens, and creating and killing a few, against direct evaluation of the
 * same eases. Setup gives each UI object one move and one fade, then runs some frames and kills
 * some waits so that first-time work stays out of the figures. The benchmarks share the
 * transforms, images and ease table, where even entries belong to moves and odd ones to fades.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Motion;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// 10,000 running tweens (half local moves, half fades, eases cycling through every code) advanced
/// by one frame, against a plain loop that evaluates the same ease functions and writes the same
/// fields (the limit). Also making and killing 100 tweens with a warm pool, which must not allocate.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private const int TweenCount = 10_000;
    private const float FrameSeconds = 1f / 60;

    private World _world = null!;
    private Transform[] _transforms = [];
    private Image[] _images = [];
    private Ease[] _eases = [];
    private float _plainElapsed;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench-tween");
        _world = new World(new HeadlessBackend(clock: new SteppedClock()), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        var tweens = _world.Tweens;
        tweens.Recycle = true;
        _transforms = new Transform[TweenCount / 2];
        _images = new Image[TweenCount / 2];
        _eases = new Ease[TweenCount];
        // Codes run from 1 to 31 and start again: index 30 gives 31, index 31 gives 1. As 31 is
        // odd, the even and the odd entries each still meet every code.
        for (var i = 0; i < TweenCount; i++) _eases[i] = (Ease)(1 + i % 31);
        for (var i = 0; i < TweenCount / 2; i++)
        {
            var obj = _world.CreateUiObject($"o{i}");
            _transforms[i] = obj.Transform;
            _images[i] = obj.AddComponent<Image>();
            // Two seconds last only 120 frames of 1/60 s, so looping keeps the tweens running
            // through a long measurement.
            tweens.LocalMove(_transforms[i], new Vector3(100, 50, 0), 2).SetEase(_eases[2 * i]).SetLoops(-1);
            tweens.Fade(_images[i], 0, 2).SetEase(_eases[2 * i + 1]).SetLoops(-1);
        }
        for (var i = 0; i < 3; i++) TweenFrame();
        for (var i = 0; i < 100; i++) tweens.Wait(1).Kill();
        tweens.Update(UpdatePhase.Normal, 0, 0);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // Wraps at the two-second duration, so t stays from 0 up to 1.
        _plainElapsed = (_plainElapsed + FrameSeconds) % 2;
        var t = _plainElapsed / 2;
        for (var i = 0; i < TweenCount / 2; i++)
        {
            _transforms[i].LocalPosition = new Vector3(100, 50, 0) * EaseMath.Evaluate(_eases[2 * i], t);
            var image = _images[i];
            image.Color = image.Color with { A = 1 - EaseMath.Evaluate(_eases[2 * i + 1], t) };
        }
    }

    [Benchmark]
    public void TweenFrame() => _world.Tweens.Update(UpdatePhase.Normal, FrameSeconds, FrameSeconds);

    /// <summary>
    /// Must equal the loop count below, so that the figures are per tween.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void StartAndKillWarm()
    {
        var tweens = _world.Tweens;
        for (var i = 0; i < 100; i++) tweens.LocalMove(_transforms[i], Vector3.One, 1).Kill();
        tweens.Update(UpdatePhase.Late, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
