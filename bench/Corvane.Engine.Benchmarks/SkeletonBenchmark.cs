/*
 * Times skeletal animation inside the engine and in a hand-written loop. Setup parses one skeleton
 * from the JSON that Chain builds, shares it among the objects and sizes the arrays PlainLoop
 * writes to. PlainLoop works on those arrays and its own _time without touching the world, Update
 * advances the components directly, and Frame moves the clock and steps the world. State carries
 * over between calls, so each call animates a further sixtieth of a second.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// 100 skeletons of 30 bones (a chain, one slot and one region attachment a bone), each looping an animation that
/// turns every bone with a Bézier key: <see cref="Update"/> advances them (tracks, pose, world transforms),
/// <see cref="Frame"/> is the engine's whole frame with their draw lists, on a device that draws nowhere. Beside them,
/// a plain loop that eases the same keys with the same curve, composes the same bone transforms and writes one quad a
/// bone (the limit).
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmark
{
    private const int Skeletons = 100;
    private const int Bones = 30;
    private const float FrameSeconds = 1f / 60;

    private readonly SteppedClock _clock = new();
    private World _world = null!;
    private SkeletalAnimation[] _skeletons = [];
    private float[] _rotations = [];
    private float[] _world6 = [];
    private SpriteQuad[] _quads = [];
    private float _time;
    /// <summary>
    /// Has the same control points as the keys in Chain; change both together or the loop no longer
    /// does the same work.
    /// </summary>
    private readonly KeyCurve _ease = new(CurveKind.Bezier, 0.25f, 0, 0.75f, 1);

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench-skeletons");
        _world = new World(new NoDrawingBackend(_clock), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        _world.CreateObject("camera").AddComponent<Camera>();
        var sheet = new Texture("sheet", 4, 4);
        var data = SkeletonData.Parse("chain", Chain(), sheet);
        _skeletons = new SkeletalAnimation[Skeletons];
        for (var i = 0; i < Skeletons; i++)
        {
            var obj = _world.CreateObject($"s{i}");
            // Lays the objects out ten to a row: number 37 goes to (2, -2).
            obj.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 5, 0);
            _skeletons[i] = obj.AddComponent<SkeletalAnimation>();
            _skeletons[i].Data = data;
            // Spreads the starting times from 0 to 0.99 s, so the skeletons are in different
            // poses.
            _skeletons[i].SetAnimation(0, "sway", loop: true).TrackTime = i * 0.01f;
        }
        for (var i = 0; i < 10; i++) Frame();
        _rotations = new float[Skeletons * Bones];
        _world6 = new float[Skeletons * Bones * 6];
        _quads = new SpriteQuad[Skeletons * Bones];
    }

    private static string Chain()
    {
        var json = new StringBuilder("""{"pixelsPerUnit": 100, "bones": [{"name": "b0"}""");
        for (var b = 1; b < Bones; b++) json.Append($$""", {"name": "b{{b}}", "parent": "b{{b - 1}}", "x": 4}""");
        json.Append("""], "slots": [""");
        for (var b = 0; b < Bones; b++) json.Append($$"""{{(b > 0 ? "," : "")}}{"name": "s{{b}}", "bone": "b{{b}}", "attachment": "a"}""");
        json.Append("""], "attachments": {""");
        // Three dollar signs make a hole take three braces, which lets the closing pair at the end
        // stand as plain text.
        for (var b = 0; b < Bones; b++) json.Append($$$"""{{{(b > 0 ? "," : "")}}}"s{{{b}}}": {"a": {"region": [0, 0, 4, 4]}}""");
        json.Append("""}, "animations": {"sway": {"bones": {""");
        for (var b = 0; b < Bones; b++)
            json.Append($$$"""{{{(b > 0 ? "," : "")}}}"b{{{b}}}": {"rotate": [{"time": 0, "value": -10, "curve": [0.25, 0, 0.75, 1]}, {"time": 1, "value": 10, "curve": [0.25, 0, 0.75, 1]}, {"time": 2, "value": -10}]}""");
        // Closes bones, sway, animations and the root object.
        json.Append("}}}}");
        return json.ToString();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // Wraps at 2, the time of the last key.
        _time = (_time + FrameSeconds) % 2;
        for (var s = 0; s < Skeletons; s++)
        {
            float pa = 1, pb = 0, pc = 0, pd = 1, px = 0, py = 0;
            for (var b = 0; b < Bones; b++)
            {
                var i = s * Bones + b;
                // Picks one of two one-second key spans: at 1.25 the curve is read at 0.25 and the
                // angle falls from 10 towards -10. It is evaluated anew for each bone although the
                // result is the same, so moving it out would make the baseline lighter.
                var t = _ease.Evaluate(_time < 1 ? _time : _time - 1);
                var rotation = _rotations[i] = _time < 1 ? -10 + 20 * t : 10 - 20 * t;
                var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180);
                float x = b == 0 ? 0 : 4;
                // Multiplies the parent's matrix by the local rotation. The position below uses
                // the parent's values too, so the parent variables must be overwritten after both,
                // and bones must run from root to tip.
                float a = pa * cos + pb * sin, bb = -pa * sin + pb * cos, c = pc * cos + pd * sin, d = -pc * sin + pd * cos;
                float wx = pa * x + px, wy = pc * x + py;
                var w = _world6.AsSpan(i * 6, 6);
                (w[0], w[1], w[2], w[3], w[4], w[5]) = (a, bb, c, d, wx, wy);
                (pa, pb, pc, pd, px, py) = (a, bb, c, d, wx, wy);
                ref var q = ref _quads[i];
                // Each corner lies 2 units from the bone's origin along both of its turned axes,
                // giving the 4 by 4 region.
                q.TopLeft = new Vector2(wx - 2 * a + 2 * bb, wy - 2 * c + 2 * d);
                q.TopRight = new Vector2(wx + 2 * a + 2 * bb, wy + 2 * c + 2 * d);
                q.BottomRight = new Vector2(wx + 2 * a - 2 * bb, wy + 2 * c - 2 * d);
                q.BottomLeft = new Vector2(wx - 2 * a - 2 * bb, wy - 2 * c - 2 * d);
                q.Tint = Color32.From(Color.White);
            }
        }
    }

    [Benchmark]
    public void Update()
    {
        foreach (var skeleton in _skeletons) skeleton.Advance(FrameSeconds);
    }

    [Benchmark]
    public void Frame()
    {
        // Moved on before the step, so that the frame has time to animate.
        _clock.Advance(FrameSeconds);
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
