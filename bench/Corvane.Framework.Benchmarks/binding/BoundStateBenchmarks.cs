/*
 * Compares the cost of creating Lua states, and of calling engine objects from Lua by two paths.
 * Setup builds one world and one bound state, publishes a transform both as an object and as a
 * handle, and compiles four Lua loops into a dictionary. The call benchmarks only look up and run
 * a loop; the state benchmarks create and dispose states of their own. The raw path goes through
 * two static methods that turn the handle back into the transform.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvane;
using Corvane.Engine;
using Corvane.Lua;

namespace Bench.Binding;

/// <summary>
/// A Lua state prepared as the Lua host prepares it (every bound class, the hand-written members, the alias chunk)
/// beside a bare state with only the libraries and the start script; and number-only calls on real engine objects
/// through the generated FFI path beside a raw FFI function pointer. Setup prints the Lua memory of both states.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class BoundStateBenchmarks
{
    /// <summary>
    /// Loop writes this count into the Lua source and OperationsPerInvoke divides by it, so the two
    /// must stay equal for the time per call to be right.
    /// </summary>
    private const int Calls = 10_000;

    private sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private World _world = null!;
    private LuaState _lua = null!;
    /// <summary>
    /// Keyed by category and path, such as "child count/ffi"; the benchmarks use the same strings.
    /// </summary>
    private readonly Dictionary<string, LuaFunction> _loops = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Environment.ProcessId);
        _world = new World(new HeadlessBackend(32, 32), new EngineSettings
        {
            PersistentDataPath = root,
            PackagedAssetPath = root,
            DataPath = root,
        });
        Console.WriteLine($"// Lua memory after start: bare {LuaKilobytes(Bare()):F0} KB, fully bound {LuaKilobytes(Bound()):F0} KB");

        // SetPointer and Loop work on this field, so it has to be set before they are called.
        _lua = Bound();
        var node = _world.CreateObject("node");
        // One child makes the count 1, so each child count loop returns 10,000.
        _world.CreateObject("child", node.Transform);
        _lua.SetGlobal("t", node.Transform);
        // Lua numbers are doubles; FFI converts this one back to int32_t at the call, and the raw
        // methods resolve it with LuaObjects.Get.
        _lua.SetGlobal("h", (double)LuaObjects.Acquire(node.Transform));
        // The signature stands in three places that must agree: this cast, the ffi.cast in the Lua
        // prelude and the C# method. Nothing checks them against each other.
        SetPointer("RawChildCount", (nint)(delegate* unmanaged<int, int>)&RawChildCount);
        SetPointer("RawSetPosition", (nint)(delegate* unmanaged<int, float, float, float, void>)&RawSetPosition);
        // Runs once per loop, outside the timed part; its locals become upvalues of the returned
        // function, so the casts are not repeated on each pass.
        const string raw = """
            local ffi = require 'ffi'
            local count = ffi.cast('int(*)(int32_t)', RawChildCount)
            local setpos = ffi.cast('void(*)(int32_t, float, float, float)', RawSetPosition)
            local v = Vector3.New(1, 2, 3)
            """;
        Loop("child count/generated", "", "s = s + t.ChildCount");
        Loop("child count/ffi", raw, "s = s + count(h)");
        // Both setters write the same vector, but the raw path reads its three fields on every
        // pass and hands them over as separate floats.
        Loop("position set/generated", "local v = Vector3.New(1, 2, 3)", "t.LocalPosition = v");
        Loop("position set/ffi", raw, "setpos(h, v.x, v.y, v.z)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The state goes first, since its globals refer to an object of the world.
        _lua.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("state")]
    public void BareState() => Bare().Dispose();

    [Benchmark, BenchmarkCategory("state")]
    public void FullyBoundState() => Bound().Dispose();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("child count")]
    public object? ChildCountGenerated() => _loops["child count/generated"].Invoke()[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("child count")]
    public object? ChildCountRawFfi() => _loops["child count/ffi"].Invoke()[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("position set")]
    public object? PositionSetGenerated() => _loops["position set/generated"].Invoke()[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("position set")]
    public object? PositionSetRawFfi() => _loops["position set/ffi"].Invoke()[0];

    private static LuaState Bare()
    {
        var state = new LuaState();
        state.Start();
        return state;
    }

    /// <summary>
    /// Registers the bindings before the start script runs, then passes the alias chunk to Start.
    /// The caller owns the state and must dispose it.
    /// </summary>
    private static LuaState Bound()
    {
        var state = new LuaState();
        FrameworkBindings.Register(state);
        state.Start(LuaWrapCompatible.LuaWrapStr);
        return state;
    }

    /// <summary>
    /// Takes over the state and disposes it, so pass one made for this call only. The collection
    /// comes first so that garbage left from start-up is not counted.
    /// </summary>
    private static double LuaKilobytes(LuaState state)
    {
        using (state)
        {
            state.Collect();
            return (double)state.DoString("return collectgarbage('count')")[0]!;
        }
    }

    // A function pointer reaches Lua as a light userdata, which ffi.cast turns into a callable pointer.
    private void SetPointer(string name, nint pointer)
    {
        // The push leaves one value on the Lua stack and lua_setglobal pops it, so the stack ends
        // as it began.
        LuaNative.lua_pushlightuserdata(_lua.Handle, (void*)pointer);
        LuaNative.lua_setglobal(_lua.Handle, name);
    }

    /// <summary>
    /// Runs the prelude once and keeps the function the chunk returns. The body "s = s + count(h)"
    /// becomes "for i = 1, 10000 do s = s + count(h) end"; a body that leaves s alone makes the
    /// loop return 0.
    /// </summary>
    private void Loop(string name, string prelude, string body) =>
        _loops[name] = (LuaFunction)_lua.DoString($"{prelude}\nreturn function() local s = 0 for i = 1, {Calls} do {body} end return s end")[0]!;

    /// <summary>
    /// Callable only through its function pointer. An exception must not leave it, as it cannot
    /// cross into native code. The handle lookup is part of the measured call.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RawChildCount(int handle) => ((Transform)LuaObjects.Get(handle)!).ChildCount;

    [UnmanagedCallersOnly]
    private static void RawSetPosition(int handle, float x, float y, float z) =>
        ((Transform)LuaObjects.Get(handle)!).LocalPosition = new Vector3(x, y, z);
}
