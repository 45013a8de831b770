using BenchmarkDotNet.Attributes;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// The UI screen of <see cref="UiBenchmark"/> in the window backend: the whole frame, drawing on the
/// GPU and presenting included. Needs a display: run under Xvfb as docs/PERFORMANCE.md shows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class UiWindowBenchmark
{
    private RaylibWindowBackend _window = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibWindowBackend.TryOpen(1280, 720, "ui benchmark", out var window, out var error))
            throw new InvalidOperationException(error);
        _window = window!;
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench");
        _world = new World(_window, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        // the screen never changes: without this every frame after the first would be left undrawn
        _world.Renderer.SkipsUnchangedFrames = false;
        UiScreen.Build(_world);
        for (var i = 0; i < 5; i++)
            _world.Step(); // rasterises every character once and settles the layout
    }

    [Benchmark(Description = "UI screen, window frame")]
    public void Frame() => _world.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _window.Dispose();
    }
}
