using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// A frame of the UI screen (<see cref="UiScreen"/>) that does not change, with the pointer resting
/// over it: the engine's own CPU time (frame loop, layout checks, pointer events, draw-list
/// building) on a device that draws nothing, against the same world with nothing on screen.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmark
{
    private World _empty = null!;
    private World _screen = null!;
    private SteppedClock _emptyClock = null!;
    private SteppedClock _screenClock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _emptyClock = new SteppedClock();
        _empty = NewWorld(_emptyClock, out _);
        _screenClock = new SteppedClock();
        _screen = NewWorld(_screenClock, out var backend);
        UiScreen.Build(_screen);
        backend.Input.MovePointer(new Vector2(300, 300));
        for (var i = 0; i < 5; i++)
            Step(_screen, _screenClock);
        Console.WriteLine($"// UI screen: {_screen.LastRender.Quads} quads a frame, {_screen.LastRender.Batches} batches, handed to the device: {backend.LastFrameQuads} (an unchanged frame is not drawn)");
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => Step(_empty, _emptyClock);

    [Benchmark]
    public void IdleUiScreen() => Step(_screen, _screenClock);

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _screen.Dispose();
    }

    private static void Step(World world, SteppedClock clock)
    {
        clock.Advance(1.0 / 60);
        world.Step();
    }

    private static World NewWorld(SteppedClock clock, out CpuOnlyBackend backend)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench");
        backend = new CpuOnlyBackend(1280, 720, clock);
        return new World(backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
    }
}
