/*
 * Times the same small operations over several routes between Lua and C#. Setup compiles one Lua
 * loop per operation and route, stored under names such as "static/raw", and the benchmark methods
 * only look up a loop and run it. One outer call therefore covers 10,000 crossings, and
 * OperationsPerInvoke divides the time back to a single one. The calls from C# into Lua loop in C#
 * instead, each through its own prepared handle to an equivalent add function. The NLua loops live
 * in a separate Lua state with their own target object.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvane.Lua;
using Corvane.Lua.Bindings;
using static Corvane.Lua.LuaNative;

namespace Bench;

/// <summary>
/// Calls between Lua and C# through the generated bindings, hand-written lua_CFunctions, raw FFI function pointers
/// (the limit) and NLua (the peer). Calls from Lua run in a Lua loop of <see cref="Calls"/> iterations, so the
/// figures are per call; the raw FFI pointer is each group's baseline.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 10_000;

    // In process: a short job, and no generated project that a parallel build of the tree could remove mid-run.
    private sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private LuaState _lua = null!;
    private NLua.Lua _nlua = null!;
    private readonly Dictionary<string, LuaFunction> _loops = [];
    private readonly Dictionary<string, NLua.LuaFunction> _nluaLoops = [];
    private LuaFunction _luaAdd = null!;
    private NLua.LuaFunction _nluaAdd = null!;
    /// <summary>
    /// Registry key of the plain Lua add function, which CallLua_RawApi uses to push it without a
    /// lookup by name.
    /// </summary>
    private int _luaAddRef;
    /// <summary>
    /// Native entry point of an FFI callback that lives in _lua, so it is valid only while that
    /// state is open.
    /// </summary>
    private delegate* unmanaged<double, double, double> _ffiCallback;

    [GlobalSetup]
    public void Setup()
    {
        PeerLibrary.OpenIsolated();
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        RawEntries.Register(_lua);
        var target = new BenchTarget();
        _lua.SetGlobal("o", target);
        // The FFI functions take an int32_t rather than an object, so the target is also published
        // as a numeric handle. Both o and h lead to the same BenchTarget.
        _lua.SetGlobal("h", (double)LuaObjects.Acquire(target));
        // Deliberately a global: the FFI preludes, the string loop and the callback cast below
        // each run in their own chunk and all read it.
        _lua.DoString("ffi = require 'ffi'");
        // The casts sit in the prelude, so they run once per chunk and the timed loop sees
        // ready-made function pointers as upvalues. The one-element out array receives the address
        // of the text that echo returns.
        var ffiTypes = """
            local add = ffi.cast('double(*)(double, double)', Raw.FfiAdd)
            local acc = ffi.cast('double(*)(int32_t, double)', Raw.FfiAccumulate)
            local get = ffi.cast('double(*)(int32_t)', Raw.FfiGetValue)
            local set = ffi.cast('void(*)(int32_t, double)', Raw.FfiSetValue)
            local echo = ffi.cast('int(*)(const char*, int, char**)', Raw.FfiEcho)
            local out = ffi.new('char*[1]')
            """;
        // Holding the function in a local keeps the global and table lookups out of the loop, so
        // mostly the call itself is timed.
        Loop("static/generated", "local Add = Bench.BenchTarget.Add", "s = Add(s, i)");
        Loop("static/raw", "local Add = Raw.Add", "s = Add(s, i)");
        Loop("static/ffi", ffiTypes, "s = add(s, i)");
        Loop("instance/generated", "", "s = o:Accumulate(1)");
        Loop("instance/raw", "local Acc = Raw.Accumulate", "s = Acc(o, 1)");
        Loop("instance/ffi", ffiTypes, "s = acc(h, 1)");
        // The body leaves s alone, so the property loops return 0; their effect is on the target's
        // Value.
        Loop("property/generated", "", "o.Value = o.Value + 1");
        Loop("property/raw", "local Get, Set = Raw.GetValue, Raw.SetValue", "Set(o, Get(o) + 1)");
        Loop("property/ffi", ffiTypes, "set(h, get(h) + 1)");
        Loop("string/generated", "local Echo = Bench.BenchTarget.Echo", "s = Echo('hello')");
        Loop("string/raw", "local Echo = Raw.Echo", "s = Echo('hello')");
        // The length is passed along and returned, so neither side has to search for a terminator,
        // and ffi.string copies n bytes into a Lua string.
        Loop("string/ffi", ffiTypes, "local text = 'hello' local n = echo(text, #text, out) s = ffi.string(out[0], n)");

        _luaAdd = (LuaFunction)_lua.DoString("return function(a, b) return a + b end")[0]!;
        var L = _lua.Handle;
        _lua.DoString("rawadd = function(a, b) return a + b end");
        // Pushes the function onto the stack, and luaL_ref pops it again, leaving the stack as it
        // was and the function anchored in the registry.
        lua_getglobal(L, "rawadd");
        _luaAddRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // Stored in a global so that the next chunk can turn it into an address.
        _lua.DoString("callback = ffi.cast('double(*)(double, double)', function(a, b) return a + b end)");
        // The address crosses as a Lua number, a double, which holds integers exactly up to 2^53,
        // and is then cast back to a pointer.
        _ffiCallback = (delegate* unmanaged<double, double, double>)(nint)(double)_lua.DoString(
            "return tonumber(ffi.cast('intptr_t', callback))")[0]!;

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua.RegisterFunction("Echo", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Echo)));
        _nlua["o"] = new BenchTarget();
        NLuaLoop("static", "s = Add(s, i)");
        NLuaLoop("instance", "s = o:Accumulate(1)");
        NLuaLoop("property", "o.Value = o.Value + 1");
        NLuaLoop("string", "s = Echo('hello')");
        _nluaAdd = (NLua.LuaFunction)_nlua.DoString("return function(a, b) return a + b end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nlua.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Builds a chunk that runs the prelude once and returns the timed function, which is kept
    /// under the name. For "static/generated" the body adds i to s, so 10,000 iterations return 1 +
    /// 2 + ... + 10,000 = 50,005,000. The body may use s, i and the prelude's locals.
    /// </summary>
    private void Loop(string name, string prelude, string body) =>
        _loops[name] = (LuaFunction)_lua.DoString(
            $"{prelude}\nreturn function(n) local s = 0 for i = 1, n do {body} end return s end", name)[0]!;

    /// <summary>
    /// Has no prelude, so the functions and the object are read as globals inside the loop.
    /// </summary>
    private void NLuaLoop(string name, string body) =>
        _nluaLoops[name] = (NLua.LuaFunction)_nlua.DoString(
            $"return function(n) local s = 0 for i = 1, n do {body} end return s end")[0];

    /// <summary>
    /// Enters Lua once for all the iterations, so the cost of this outer call is spread over 10,000
    /// operations. The result is returned so that the benchmark consumes it.
    /// </summary>
    private object Run(string name) => _loops[name].Invoke<int, object>(Calls);

    private object RunNLua(string name) => _nluaLoops[name].Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static (number, number)")]
    public object Static_Generated() => Run("static/generated");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static (number, number)")]
    public object Static_RawCFunction() => Run("static/raw");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("static (number, number)")]
    public object Static_RawFfi() => Run("static/ffi");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static (number, number)")]
    public object Static_NLua() => RunNLua("static");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance (number)")]
    public object Instance_Generated() => Run("instance/generated");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance (number)")]
    public object Instance_RawCFunction() => Run("instance/raw");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("instance (number)")]
    public object Instance_RawFfi() => Run("instance/ffi");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance (number)")]
    public object Instance_NLua() => RunNLua("instance");

    /// <summary>
    /// One operation here is a read followed by a write, so each figure covers two crossings.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property get + set")]
    public object Property_Generated() => Run("property/generated");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property get + set")]
    public object Property_RawCFunction() => Run("property/raw");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("property get + set")]
    public object Property_RawFfi() => Run("property/ffi");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property get + set")]
    public object Property_NLua() => RunNLua("property");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string -> string")]
    public object String_Generated() => Run("string/generated");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string -> string")]
    public object String_RawCFunction() => Run("string/raw");

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("string -> string")]
    public object String_RawFfi() => Run("string/ffi");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string -> string")]
    public object String_NLua() => RunNLua("string");

    /// <summary>
    /// Each call feeds its result into the next, from 0 up to 0 + 1 + ... + 9,999 = 49,995,000, so
    /// no call can be dropped or reordered.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("C# -> Lua (number, number)")]
    public double CallLua_Generated()
    {
        double s = 0;
        for (var i = 0; i < Calls; i++) s = _luaAdd.Invoke<double, double, double>(s, i);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("C# -> Lua (number, number)")]
    public double CallLua_RawApi()
    {
        var L = _lua.Handle;
        double s = 0;
        for (var i = 0; i < Calls; i++)
        {
            // The function goes on the stack first, then its two arguments. lua_pcall replaces all
            // three with one result.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _luaAddRef);
            lua_pushnumber(L, s);
            lua_pushnumber(L, i);
            lua_pcall(L, 2, 1, 0);
            s = lua_tonumber(L, -1);
            // Pops the result. Without this the stack would grow by one slot per iteration, 10,000
            // in a single invocation.
            lua_settop(L, -2);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("C# -> Lua (number, number)")]
    public double CallLua_RawFfi()
    {
        double s = 0;
        for (var i = 0; i < Calls; i++) s = _ffiCallback(s, i);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("C# -> Lua (number, number)")]
    public double CallLua_NLua()
    {
        double s = 0;
        // Call takes and returns object arrays, so the numbers are boxed on the way in and unboxed
        // on the way out, which the memory column shows.
        for (var i = 0; i < Calls; i++) s = (double)_nluaAdd.Call(s, i)[0];
        return s;
    }
}
