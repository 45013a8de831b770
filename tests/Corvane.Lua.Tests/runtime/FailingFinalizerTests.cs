/*
 * Checks that a Lua finalizer that fails is reported on io.stderr and does not break the state,
 * even when the collector runs it in the middle of a call from Lua into C#. The constructor binds
 * the C# types and swaps io.stderr for a table that gathers the reports, which the tests read back
 * through Run. A second test checks that scripts can't take away the finalizer of a bound C#
 * object.
 */
using Corvane.Lua.Bindings;

namespace Corvane.Lua.Tests.runtime;

public sealed class FailingFinalizerTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// The stub has to be in place before a script leaves garbage behind, or the first reports
    /// would miss it. Its write function ignores its first argument, the receiver of a method call.
    /// </summary>
    public FailingFinalizerTests()
    {
        LuaBinder.Bind(_lua);
        _lua.DoString("reported = {} io.stderr = { write = function(_, ...) reported[#reported + 1] = table.concat({ ... }) end }");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    // Each script leaves garbage whose finalizer fails, set one way a script can set a finalizer.
    public static TheoryData<string, string> Finalizers => new()
    {
        { "getmetatable(newproxy(true)).__gc = fail", "finalizer failed" },
        { "debug.getmetatable(newproxy(true)).__gc = fail", "finalizer failed" },
        { "debug.setmetatable(newproxy(false), { __gc = fail })", "finalizer failed" },
        { "local u = newproxy(false) debug.setmetatable(u, {}) getmetatable(u).__gc = fail", "finalizer failed" },
        { "getmetatable(newproxy(true)).__gc = 42", "attempt to call" },
        { "local ffi = require 'ffi' ffi.gc(ffi.new('int[1]'), fail)", "finalizer failed" },
        { "local ffi = require 'ffi' ffi.metatype('struct { int x; }', { __gc = fail })()", "finalizer failed" },
    };

    [Theory, MemberData(nameof(Finalizers))]
    public void FailingFinalizerRunByAllocationInsideCSharpCalls_IsReportedAndTheStateLivesOn(string setFinalizer, string expected)
    {
        // Fifty copies leave enough garbage for collector steps to meet during the calls below. In
        // the metatype row the anonymous struct is a new C type on each pass, which matters
        // because a C type accepts a metatable only once.
        Run($"local function fail() error('finalizer failed') end for i = 1, 50 do {setFinalizer} end");
        // Echo returns a new string per call: its push from C# runs collector steps and with them the finalizers.
        Run("for i = 1, 20000 do Sample.Calculator.Echo(string.rep('x', 64) .. i) end");
        // Runs the finalizers that the allocations above have not reached, so the report can't
        // depend on collector timing.
        _lua.Collect();
        var reported = (string)Run("return table.concat(reported)")!;
        Assert.StartsWith("error in __gc: ", reported);
        Assert.Contains(expected, reported);
        Assert.Equal("ok!", Run("return Sample.Calculator.Echo('ok')"));
    }

    /// <summary>
    /// Covers both ways round the finalizer: writing __gc in the object's metatable and giving the
    /// object another metatable. After both refusals a new object must still have a function as
    /// __gc and a working property.
    /// </summary>
    [Fact]
    public void ObjectFinalizer_CannotBeReplacedOrBypassed()
    {
        var replaced = Assert.Throws<LuaException>(() => Run("getmetatable(Sample.Calculator.New()).__gc = function() end"));
        Assert.Contains("cannot be replaced", replaced.Message);
        var bypassed = Assert.Throws<LuaException>(() => Run("debug.setmetatable(Sample.Calculator.New(), {})"));
        Assert.Contains("cannot be replaced", bypassed.Message);
        Assert.Equal("function", Run("return type(getmetatable(Sample.Calculator.New()).__gc)"));
        Assert.Equal("5", Run("local c = Sample.Calculator.New() c.Value = 5 return tostring(c.Value)"));
    }
}
