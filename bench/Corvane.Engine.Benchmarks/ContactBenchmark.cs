using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// 1,000 colliders (2D boxes and circles, 3D boxes and spheres in equal parts, every tenth a
/// trigger, half of them on moving bodies) in a 100 x 100 field, all moving each fixed step: one
/// contact step (placements, sort and sweep, exact tests, begin/stay/end to listeners). Beside it,
/// the same bounds compared pair by pair (the work the broad phase saves).
/// </summary>
[MemoryDiagnoser]
public class ContactBenchmark
{
    private const int ShapeCount = 1000;

    private World _world = null!;
    private Transform[] _moving = [];
    private ContactShape[] _shapes = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench-contacts");
        _world = new World(new HeadlessBackend(clock: new SteppedClock()), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        var random = new Random(7);
        var moving = new List<Transform>();
        _shapes = new ContactShape[ShapeCount];
        for (var i = 0; i < ShapeCount; i++)
        {
            var obj = _world.CreateObject($"c{i}");
            obj.Transform.Position = new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, random.NextSingle() * 4);
            ContactShape shape = (i % 4) switch
            {
                0 => obj.AddComponent<BoxArea2D>(),
                1 => obj.AddComponent<CircleArea2D>(),
                2 => obj.AddComponent<BoxVolume>(),
                _ => obj.AddComponent<SphereVolume>(),
            };
            shape.IsTrigger = i % 10 == 0;
            _shapes[i] = shape;
            obj.AddComponent<Counter>();
            if (i % 2 == 0) continue;
            obj.AddComponent<MovingBody>();
            moving.Add(obj.Transform);
        }
        _moving = moving.ToArray();
        for (var i = 0; i < 10; i++) ContactStep();
    }

    [Benchmark(Baseline = true)]
    public int PairByPair()
    {
        var pairs = 0;
        for (var i = 0; i < _shapes.Length; i++)
        {
            var a = _shapes[i];
            for (var j = i + 1; j < _shapes.Length; j++)
            {
                var b = _shapes[j];
                if (a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y) pairs++;
            }
        }
        return pairs;
    }

    [Benchmark]
    public void ContactStep()
    {
        // Each moving shape wanders a little, back and forth, so contacts begin and end.
        var step = (_frame++ & 63) < 32 ? 0.05f : -0.05f;
        for (var i = 0; i < _moving.Length; i++)
        {
            var t = _moving[i];
            t.Position += new Vector3((i & 1) == 0 ? step : -step, step, 0);
        }
        _world.Contacts.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private sealed class Counter : Behaviour, IContactListener2D, IContactListener3D
    {
        public int Heard;
        public void OnTriggerBegin2D(ContactShape other) => Heard++;
        public void OnCollisionBegin2D(ContactRecord contact) => Heard++;
        public void OnTriggerStay3D(ContactShape other) => Heard++;
        public void OnCollisionEnd3D(ContactRecord contact) => Heard++;
    }
}
