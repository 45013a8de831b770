/*
 * Measures the time and managed allocation of one frame: a fixed, a normal and a late update on a
 * Lua state. Setup registers the handlers and Cleanup frees the state outside the measured time,
 * so Frame covers only the three driver calls and the Lua handlers they reach.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvane.Lua;

namespace Bench;

/// <summary>One frame of the per-frame driver with ten UpdateBeat handlers (and one late, one fixed).</summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public class FrameDriverBenchmarks
{
    private sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private LuaState _lua = null!;
    private LuaFrameDriver _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.Start();
        // Every handler only does a little arithmetic on the shared n, which keeps the handlers'
        // own work small beside the dispatch.
        _lua.DoString("""
            local n = 0
            for i = 1, 10 do
              local obj = { speed = i }
              function obj:Tick() n = n + self.speed * Time.deltaTime end
              UpdateBeat:Add(obj.Tick, obj)
            end
            LateUpdateBeat:Add(function() n = n + 1 end)
            FixedUpdateBeat:Add(function() n = n - 1 end)
            """);
        _driver = new LuaFrameDriver(_lua);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The driver was built on the state, so it goes first, while the state is still open.
        _driver.Dispose();
        _lua.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        _driver.FixedUpdate(0.02);
        _driver.Update(1 / 30.0, 1 / 30.0);
        _driver.LateUpdate();
    }
}
