using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// 5,000 live particles (one emitter kept full, gravity on, colour over life) through one frame:
/// the engine's frame with the emitter's update and its draw list, on a device that draws nowhere.
/// Beside it, a plain loop over the same number of particles doing the same update arithmetic and
/// writing one quad each (the limit).
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private const int ParticleCount = 5000;
    private const float FrameSeconds = 1f / 60;

    private readonly SteppedClock _clock = new();
    private World _world = null!;
    private ParticleEmitter _emitter = null!;
    private Vector4[] _plain = [];
    private Vector3[] _velocities = [];
    private SpriteQuad[] _quads = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench-particles");
        _world = new World(new NoDrawingBackend(_clock), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        _world.CreateObject("camera").AddComponent<Camera>();
        var obj = _world.CreateObject("fx");
        obj.SetActive(false);
        _emitter = obj.AddComponent<ParticleEmitter>();
        _emitter.MaxParticles = ParticleCount;
        _emitter.LifetimeSeconds = 2;
        _emitter.RatePerSecond = ParticleCount;  // refills faster than they die
        _emitter.Gravity = new Vector3(0, -1, 0);
        _emitter.EndColour = Color.Clear;
        obj.SetActive(true);
        for (var i = 0; i < 80; i++) Frame();
        if (_emitter.LiveCount != ParticleCount) throw new InvalidOperationException($"{_emitter.LiveCount} particles live");
        _plain = new Vector4[ParticleCount];
        _velocities = Enumerable.Range(0, ParticleCount).Select(i => new Vector3(MathF.Cos(i), MathF.Sin(i), 0)).ToArray();
        _quads = new SpriteQuad[ParticleCount];
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _plain[i];
            p.W = (p.W + FrameSeconds) % 2;
            ref var v = ref _velocities[i];
            v.Y -= FrameSeconds;
            var position = new Vector3(p.X, p.Y, p.Z) + v * FrameSeconds;
            p = new Vector4(position, p.W);
            var t = p.W / 2;
            var c = new Vector2(32 + position.X * 100, 32 - position.Y * 100);
            ref var q = ref _quads[i];
            q.TopLeft = c + new Vector2(-5, -5);
            q.TopRight = c + new Vector2(5, -5);
            q.BottomRight = c + new Vector2(5, 5);
            q.BottomLeft = c + new Vector2(-5, 5);
            q.Tint = Color32.From(new Color(1 - t, 1 - t, 1 - t, 1 - t));
        }
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(FrameSeconds);
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
