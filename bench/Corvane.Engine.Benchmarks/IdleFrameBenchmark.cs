using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// One frame of a world whose scene does not change, on the headless backend: the frame loop,
/// the callbacks and the drawing into the draw list must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmark
{
    private World _empty = null!;
    private World _idle = null!;
    private SteppedClock _emptyClock = null!;
    private SteppedClock _idleClock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _emptyClock = new SteppedClock();
        _empty = NewWorld(_emptyClock);

        // A scene that draws but never changes: camera, sprites, a canvas with an image and text, a behaviour.
        _idleClock = new SteppedClock();
        _idle = NewWorld(_idleClock);
        _idle.CreateObject("camera").AddComponent<Camera>();
        var texture = new Texture("dot", 8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray());
        for (var i = 0; i < 10; i++)
        {
            var sprite = _idle.CreateObject($"sprite{i}");
            sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(texture);
            sprite.Transform.Position = new Vector3(i * 0.2f - 1, 0, 0);
        }
        _idle.CreateObject("ticker").AddComponent<Ticker>();
        var canvas = _idle.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        _idle.CreateUiObject("image", canvas.Transform).AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.8f);
        var text = _idle.CreateUiObject("label", canvas.Transform).AddComponent<Text>();
        text.Font = new Font("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        text.Content = "Idle 中";
        for (var i = 0; i < 3; i++)
            Step(_idle, _idleClock);
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => Step(_empty, _emptyClock);

    [Benchmark]
    public void IdleScene() => Step(_idle, _idleClock);

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _idle.Dispose();
    }

    private static void Step(World world, SteppedClock clock)
    {
        clock.Advance(1.0 / 60);
        world.Step();
    }

    private static World NewWorld(SteppedClock clock)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench");
        // A small screen keeps the software rasteriser's share of the frame small.
        return new World(new HeadlessBackend(64, 64, clock), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
    }

    private sealed class Ticker : Behaviour
    {
        public long Frames;

        protected internal override void OnFrame() => Frames++;
    }
}
