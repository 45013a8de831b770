using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane.Framework.Benchmarks.Devtools;

/// <summary>
/// What the Lua debugger costs a Lua workload (recursion, a numeric loop, table writes and reads): with no debugger,
/// with one attached and no breakpoint (its hook is off), and with one breakpoint in another file, set while the
/// workload is already compiled (a breakpoint set in a running hall: its traces stay) or before it first runs (the
/// line hook keeps LuaJIT from compiling it).
/// </summary>
public class DebugHookBenchmarks
{
    public enum Debugging { None, AttachedNoBreakpoint, BreakpointSetWhileCompiled, BreakpointSetBeforeFirstRun }

    private const string Workload = """
        local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
        return function()
          local t, s = {}, 0
          for i = 1, 2000 do t[i] = i * 0.5 end
          for i = 1, 2000 do s = s + t[i] end
          return fib(18) + s
        end
        """;

    private World _world = null!;
    private LuaState _state = null!;
    private LuaFunction _run = null!;

    [Params(Debugging.None, Debugging.AttachedNoBreakpoint, Debugging.BreakpointSetWhileCompiled, Debugging.BreakpointSetBeforeFirstRun)]
    public Debugging Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new HeadlessBackend(8, 8), new EngineSettings { PersistentDataPath = Path.GetTempPath(), PackagedAssetPath = Path.GetTempPath() });
        Util.hasLog = false;
        _state = new LuaState();
        _run = (LuaFunction)_state.DoString(Workload, "@workload")[0]!;
        if (Mode == Debugging.None) return;
        if (!DapServer.TryStart(0, out var server, out var error)) throw new InvalidOperationException(error);
        LuaDebugger.Attach(_world, server, _state);
        _world.Step();
        if (Mode == Debugging.BreakpointSetWhileCompiled)
        {
            for (var i = 0; i < 200; i++)
                _run.Invoke<double>();
        }
        if (Mode is Debugging.BreakpointSetWhileCompiled or Debugging.BreakpointSetBeforeFirstRun)
        {
            // Line 4 is a line of the workload too: the hook looks up the source of every such line.
            var other = Path.Combine(Path.GetTempPath(), "other.lua");
            var arguments = JsonDocument.Parse($$"""{"source":{"path":{{JsonSerializer.Serialize(other)}}},"breakpoints":[{"line":4}]}""").RootElement;
            server.Requests.Add(new DapMessages.Request(1, "request", "setBreakpoints", arguments));
        }
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _run.Dispose();
        _state.Dispose();
    }

    [Benchmark]
    public double Workload_run() => _run.Invoke<double>();
}
