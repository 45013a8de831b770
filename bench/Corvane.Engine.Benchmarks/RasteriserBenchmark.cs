using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// The software rasteriser (<see cref="SoftwareRenderDevice"/>) on frames recorded from the sample hall (the idle
/// lobby, the dice table, the cards table) against a plain row-span fill of the same draws (the baseline) and the first, per-pixel device. Setup
/// prints each frame's quads and how many of its pixels the two give differently.
/// </summary>
[MemoryDiagnoser]
public class RasteriserBenchmark
{
    private static IReadOnlyList<RecordedFrame>? s_frames;
    private RecordedFrame _frame = null!;
    private SoftwareRenderDevice _device = null!;
    private RowSpanFill _rowFill = null!;
    private PerPixelDevice _perPixel = null!;
    private Dictionary<int, int> _perPixelTextures = null!;
    private Dictionary<int, int> _deviceTextures = null!;
    private Dictionary<int, int> _rowFillTextures = null!;

    [Params("lobby", "dice", "cards")]
    public string Frame { get; set; } = "lobby";

    [GlobalSetup]
    public void Setup()
    {
        s_frames ??= HallFrames.Record();
        _frame = s_frames.Single(f => f.Name == Frame);
        _device = new SoftwareRenderDevice(1280, 720);
        _rowFill = new RowSpanFill(1280, 720);
        _deviceTextures = _frame.CreateTextures(_device);
        _rowFillTextures = _frame.CreateTextures(_rowFill);
        _perPixel = new PerPixelDevice(1280, 720);
        _perPixelTextures = _frame.CreateTextures(_perPixel);
        Device();
        RowFill();
        PerPixel();
        Console.WriteLine($"// {Frame}: {_frame.QuadCount} quads ({_frame.TurnedQuadCount} turned) in {_frame.Draws.Count} draws, " +
            $"{_frame.CoveredPixels} pixels under them; pixels that differ from the device's: row fill {Differing(_rowFill)}, " +
            $"per pixel {Differing(_perPixel)} of {1280 * 720}");
    }

    private int Differing(IRenderDevice other)
    {
        var mine = new byte[1280 * 720 * 4];
        var theirs = new byte[mine.Length];
        _device.ReadScreen(mine);
        other.ReadScreen(theirs);
        var count = 0;
        for (var i = 0; i < mine.Length; i += 4)
        {
            if (mine[i] != theirs[i] || mine[i + 1] != theirs[i + 1] || mine[i + 2] != theirs[i + 2])
                count++;
        }
        return count;
    }

    [Benchmark(Baseline = true)]
    public void RowFill() => _frame.Draw(_rowFill, _rowFillTextures);

    /// <summary>The first device, which mapped every pixel back to its texel (the tests' reference).</summary>
    [Benchmark]
    public void PerPixel() => _frame.Draw(_perPixel, _perPixelTextures);

    [Benchmark]
    public void Device() => _frame.Draw(_device, _deviceTextures);
}
