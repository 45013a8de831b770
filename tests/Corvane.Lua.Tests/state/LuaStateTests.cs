/*
 * Checks LuaState as C# code uses it: the built-in modules, errors turned into LuaException, and
 * references to Lua functions and tables. DoString returns all results of a chunk as objects, with
 * numbers as double, and a function result comes back as a LuaFunction that lives until it or its
 * state is disposed. Several tests compare lua_gettop before and after, since values left behind
 * by a failed call would pile up on the Lua stack.
 */
namespace Corvane.Lua.Tests.state;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Expected numbers are doubles because that is how Lua numbers arrive in C#. The first row
    /// would give 115 instead of 15 if jit were missing. In the struct row 258 is 0x0102, and
    /// little-endian order puts byte 2 first.
    /// </summary>
    public static TheoryData<string, object> Modules => new()
    {
        // the standard libraries with LuaJIT's own
        { "return bit.band(0xff, 0x0f) + (jit and 0 or 100)", 15.0 },
        // cjson round trip, and the safe variant returns nil plus a message instead of raising
        { "local c = require 'cjson' return c.decode(c.encode({a = {1, 2, 3}})).a[3]", 3.0 },
        { "local s = require 'cjson.safe' local v, e = s.decode('{bad') return v == nil and type(e)", "string" },
        // lpeg match
        { "local lpeg = require 'lpeg' return lpeg.match(lpeg.C(lpeg.R('az')^1), 'hello42')", "hello" },
        // socket.core and mime.core load from the preload table
        { "return type(package.preload['socket.core']) .. ' ' .. type(require('socket.core').gettime())", "function number" },
        { "return require('mime.core').b64('hi')", "aGk=" },
        // the C# modules are preloaded too
        { "return require('struct').pack('<I2', 258) == '\\2\\1'", true },
        { "local pb = require 'pb' return type(pb.encode) .. ' ' .. type(require('pb.slice'))", "function table" },
    };

    [Theory, MemberData(nameof(Modules))]
    public void NativeModules_AreAvailable(string code, object expected) =>
        Assert.Equal(expected, _lua.DoString(code)[0]);

    [Fact]
    public void LuaError_BecomesExceptionWithTraceback()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("local function inner() error('boom') end\ninner()", "=script"));
        Assert.Equal("script:1: boom", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("inner", error.LuaTraceback);
    }

    // The traceback starts at the frame that raised, as LuaJIT's own does.
    public static TheoryData<string, string> FirstFrames => new()
    {
        { "local x = nil\nreturn x.y", "\tscript:2: in main chunk" },                       // a runtime error in the main chunk
        { "local function inner() return nil + 1 end\ninner()", "\tscript:1: in function 'inner'" }, // in a function
        { "error('boom')", "\t[C]: in function 'error'" },                                   // error() is the raising frame
    };

    /// <summary>
    /// Index 0 of the split traceback is the "stack traceback:" header, so index 1 is the innermost
    /// frame.
    /// </summary>
    [Theory, MemberData(nameof(FirstFrames))]
    public void Traceback_StartsAtTheFailingFrame(string code, string firstFrame)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(code, "=script"));
        Assert.Equal(firstFrame, error.LuaTraceback!.Split('\n')[1]);
    }

    [Fact]
    public void SyntaxError_BecomesException()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("return +", "=bad"));
        Assert.Contains("bad:1:", error.Message);
    }

    /// <summary>
    /// In the generic Invoke the last type argument is the result type, and only the first Lua
    /// result is converted, so the joined string is dropped. The untyped Invoke returns both: 1 + 2
    /// as 3.0 and "12".
    /// </summary>
    [Fact]
    public void FunctionReference_CallsWithArgumentsAndResults()
    {
        var add = (LuaFunction)_lua.DoString("return function(a, b) return a + b, a .. '' .. b end")[0]!;
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        Assert.Equal(new object?[] { 3.0, "12" }, add.Invoke(1, 2));
        Assert.True(add.IsAlive);
        add.Dispose();
        Assert.False(add.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => add.Call());
    }

    /// <summary>
    /// A path that can't be followed gives null and no error, even when it leads through the string
    /// Game.name. A value of the wrong kind, such as a function asked for as a table, also gives
    /// null.
    /// </summary>
    [Fact]
    public void DottedPaths_FindFunctionsAndTables_OrNull()
    {
        _lua.DoString("Game = { Rules = { score = function(a) return a * 3 end }, name = 'x' }");
        Assert.Equal(6.0, _lua.GetFunction("Game.Rules.score")!.Invoke<double, double>(2));
        Assert.Equal("x", _lua.GetTable("Game")!["name"]);
        Assert.Null(_lua.GetFunction("Game.Rules.missing"));
        Assert.Null(_lua.GetFunction("Game.name.deeper"));
        Assert.Null(_lua.GetTable("Game.Rules.score"));
    }

    /// <summary>
    /// Uses a state of its own so that it can be disposed in mid-test while the reference is still
    /// held.
    /// </summary>
    [Fact]
    public void FunctionReference_DiesWithItsState()
    {
        var state = new LuaState();
        var f = (LuaFunction)state.DoString("return function() end")[0]!;
        state.Dispose();
        Assert.False(f.IsAlive);
    }

    [Fact]
    public void LuaErrorInsideReference_CarriesTraceback()
    {
        var fail = (LuaFunction)_lua.DoString("return function(x) error('bad ' .. x) end", "=f")[0]!;
        var error = Assert.Throws<LuaException>(() => fail.Call("input"));
        Assert.Equal("f:1: bad input", error.Message);
        Assert.NotNull(error.LuaTraceback);
    }

    /// <summary>
    /// The successful calls also cover uneven counts: one asks for a single result of a function
    /// that returns two, the other passes an argument too many. Both error paths must clean up as
    /// well.
    /// </summary>
    [Fact]
    public void Calls_LeaveTheStackAsItWas_AfterSuccessAndError()
    {
        var ok = (LuaFunction)_lua.DoString("return function(a) return a, a end")[0]!;
        var fail = (LuaFunction)_lua.DoString("return function() error('x') end")[0]!;
        var before = LuaNative.lua_gettop(_lua.Handle);
        ok.Invoke<double, double>(1);
        ok.Invoke(1, 2);
        Assert.Throws<LuaException>(() => fail.Call());
        Assert.Throws<LuaException>(() => fail.Invoke<double>());
        Assert.Equal(before, LuaNative.lua_gettop(_lua.Handle));
    }

    /// <summary>
    /// Failures are forced at different points: on reading a result, on a type that has no
    /// conversion, and on pushing a disposed reference as an argument, global or table value. The
    /// released reference comes second in Invoke, behind a good argument, so a partly prepared call
    /// has to be undone too. The table is fetched after the count was taken, and this must leave
    /// nothing on the stack either.
    /// </summary>
    [Fact]
    public void ResultOrArgumentThatCannotConvert_ThrowsWithoutLeavingValuesOnTheStack()
    {
        var text = (LuaFunction)_lua.DoString("return function() return 'text' end")[0]!;
        var released = (LuaFunction)_lua.DoString("return function() end")[0]!;
        released.Dispose();
        var before = LuaNative.lua_gettop(_lua.Handle);
        Assert.Throws<InvalidCastException>(() => text.Invoke<LuaTable>());
        Assert.Throws<LuaArgumentException>(() => text.Invoke<System.Numerics.Vector3>());
        Assert.Throws<ObjectDisposedException>(() => text.Invoke(1, released));
        Assert.Throws<ObjectDisposedException>(() => _lua.SetGlobal("g", released));
        var table = (LuaTable)_lua.DoString("return {}")[0]!;
        Assert.Throws<ObjectDisposedException>(() => table["k"] = released);
        Assert.Throws<ObjectDisposedException>(() => table[1] = released);
        Assert.Equal(before, LuaNative.lua_gettop(_lua.Handle));
    }

    /// <summary>
    /// A reference is a slot in the registry of its own state, and the same slot here would name an
    /// unrelated value. Both ways in are refused, as a global and as an argument, and f stays nil
    /// because nothing was assigned.
    /// </summary>
    [Fact]
    public void ReferenceFromAnotherState_IsRefusedInsteadOfReadingThisStatesRegistry()
    {
        using var other = new LuaState();
        var foreign = (LuaFunction)other.DoString("return function() return 'other' end")[0]!;
        var before = LuaNative.lua_gettop(_lua.Handle);
        Assert.Throws<InvalidOperationException>(() => _lua.SetGlobal("f", foreign));
        var same = (LuaFunction)_lua.DoString("return function(g) return g end")[0]!;
        Assert.Throws<InvalidOperationException>(() => same.Invoke(foreign));
        Assert.Equal(before, LuaNative.lua_gettop(_lua.Handle));
        Assert.Null(_lua.DoString("return f")[0]);
    }

    /// <summary>
    /// The userdata is never stored, so nothing refers to it once the inner function has returned,
    /// and Collect can finalize it. The error goes to the stubbed io.stderr, Collect returns
    /// normally, and the last line shows that the state still runs code.
    /// </summary>
    [Fact]
    public void FailingFinalizerDuringCollect_IsReportedNotRaised()
    {
        _lua.DoString("reported = '' io.stderr = { write = function(_, ...) reported = reported .. table.concat({ ... }) end }");
        // The metatable has its __gc before it is attached: LuaJIT caches the absence of a metamethod, so a __gc added
        // to an attached metatable may go unseen when a collection step looked it up in between.
        _lua.DoString("(function() debug.setmetatable(newproxy(false), { __gc = function() error('finalizer failed') end }) end)()");
        _lua.Collect();
        Assert.Contains("finalizer failed", (string)_lua.DoString("return reported")[0]!);
        Assert.Equal(2.0, _lua.DoString("return 1 + 1")[0]);
    }
}
