using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Framework.Benchmarks.App;

/// <summary>
/// Main's frame step with both queues empty: two counts read, no lock and no allocation; beside it
/// the cost of the lock it does not take.
/// </summary>
[MemoryDiagnoser]
public class MainFrameBenchmarks
{
    private World _world = null!;
    private Main _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new HeadlessBackend(8, 8), new EngineSettings { PersistentDataPath = Path.GetTempPath(), PackagedAssetPath = Path.GetTempPath() });
        Util.hasLog = false;
        var holder = _world.CreateObject("Main");
        holder.SetActive(false);
        _main = holder.AddComponent<Main>();
        holder.SetActive(true);
    }

    [Benchmark(Baseline = true)]
    public void LockTakenAndReleased()
    {
        lock (Main.SyncRoot) { }
    }

    [Benchmark]
    public void EmptyQueues() => _main.DrainQueues();
}
