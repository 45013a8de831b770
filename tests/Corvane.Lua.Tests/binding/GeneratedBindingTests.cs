/*
 * Runs Lua snippets against C# sample classes that LuaBinder has bound, and checks the values,
 * error texts and state that come back. The constructor binds a fresh LuaState; snippets go
 * through Run, which hands back the first result, or straight to DoString where a LuaException is
 * expected. Calls and Errors feed one-line cases to two theories, and the facts below them cover
 * what takes several steps: handles after a collection, delegates, callbacks, hand-registered
 * members, destroyed objects and struct copies. Sample.Ticker.OnTick, Sample.Reentrant.Stored and
 * LuaObjects.AliveTest are static and outlive a LuaState, so they are cleared once a test is done
 * with them.
 */
using Corvane.Lua.Bindings;

namespace Corvane.Lua.Tests.binding;

public sealed class GeneratedBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Lua globals such as kept, lamp or ticks
    /// carry over between the Run calls of one test but not into another test.
    /// </summary>
    private readonly LuaState _lua = new();

    public GeneratedBindingTests() => LuaBinder.Bind(_lua);

    /// <summary>
    /// OnTick is static and may still hold a delegate over a Lua function of this state. It is
    /// cleared before the state goes, so a later test that fires the ticker cannot reach a function
    /// whose state is disposed.
    /// </summary>
    public void Dispose()
    {
        Sample.Ticker.OnTick = null;
        _lua.Dispose();
    }

    /// <summary>
    /// Lua takes a chunk name that starts with '=' literally, without the sign, which is why the
    /// expected messages in this class begin with test:1:. Results after the first are dropped, and
    /// a chunk that returns nothing gives null.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    /// <summary>
    /// Lua numbers arrive as doubles, hence 5.0 and not 5. A row that has several results to check
    /// joins them into one string inside the snippet: TryDivide(7, 2) gives true, 3 and 1, which
    /// reads true31.
    /// </summary>
    public static TheoryData<string, object> Calls => new()
    {
        // FFI static method, instance method and property
        { "return Sample.Calculator.Add(2, 3)", 5.0 },
        { "return Sample.Calculator.Not(true)", false },
        { "local c = Sample.Calculator.New() c.Value = 4 c:Accumulate(1.5) return c.Value", 5.5 },
        // lua_CFunction path: strings, optional parameters, bytes, value types, enums
        { "return Sample.Calculator.Echo('hi')", "hi!" },
        // strings through the FFI: nil both ways, UTF-8, a result longer than the first result buffer
        { "return tostring(Sample.Calculator.Upper(nil))", "nil" },
        { "return Sample.Calculator.Upper('héllo wörld')", "HÉLLO WÖRLD" },
        { "return #Sample.Calculator.Upper(string.rep('ab', 5000))", 10000.0 },
        { "return Sample.Calculator.Greet('bob')", "hello bob" },
        { "return Sample.Calculator.Greet('bob', 'hey')", "hey bob" },
        { "return Sample.Calculator.Reverse('abc')", "cba" },
        // value types cross field by field: the result has the Lua type's metatable, a missing field reads as 0
        { "return tostring(Sample.Calculator.Move(Vector3.New(1, 2, 3), 10))", "Vector3(11, 2, 3)" },
        { "local v = Sample.Calculator.Move({ x = 1 }, 1) return tostring(getmetatable(v) == Vector3) .. tostring(v)", "trueVector3(2, 0, 0)" },
        { "return Sample.Calculator.Kinds(Sample.Shapes.ShapeKind.Square)", 20.0 },
        // string arrays cross as sequences of strings, both ways; an empty table is an empty array
        { "local parts = Sample.Calculator.Split('a,b,c') return #parts .. parts[1] .. parts[3]", "3ac" },
        { "return Sample.Calculator.Join({ 'x', 'y' }) .. Sample.Calculator.Join({})", "x+y" },
        // output parameters come after the result, in their order, between the arguments too
        { "local ok, q, r = Sample.Calculator.TryDivide(7, 2) return tostring(ok) .. q .. r", "true31" },
        { "local ok, q = Sample.Calculator.TryDivide(7, 0) return tostring(ok) .. q", "false0" },
        { "local left, right = Sample.Calculator.Halves(8, 1) return left .. ' ' .. right", "5 4" },
        // other arrays are sequences both ways, the result with n
        { "local d = Sample.Calculator.Doubles({ 1, 2.5 }) return d.n .. ' ' .. d[1] .. ' ' .. d[2]", "2 2 5" },
        // inheritance: base members through the derived class, overrides, base registered after in the list
        { "local c = Sample.Shapes.Circle.New(2) return c:Describe() .. ' ' .. c.Name .. ' ' .. c.Kind", "circle:12 circle 1" },
        { "local c = Sample.Shapes.Circle.New(1) return tostring(c:IsBigger(Sample.Shapes.Shape.New()))", "true" },
        { "local s = Sample.Shapes.Shape.New('box') s.Name = 'crate' return s:Describe()", "crate:0" },
        // static fields and constants, the global namespace, nested classes
        { "Sample.Shapes.Shape.Made = 7 return Sample.Shapes.Shape.Made", 7.0 },
        { "return GlobalThing.Answer .. GlobalThing.Where", "42global" },
        { "local clock = Sample.Ticker.Clock.New() clock.Now = 9 return clock.Now", 9.0 },
        // overloads by count and by Lua types
        { "local l = Sample.ZEBFrame_Logger.New() return l:Debug('x')", "text:x" },
        { "local l = Sample.ZEBFrame_Logger.New() return l:Debug(12)", "object:12" },
        { "local l = Sample.ZEBFrame_Logger.New() return l:Debug('{0}-{1}', 'a', 2)", "format:a-2" },
        { "local l = Sample.ZEBFrame_Logger.New() return l:Scale(3) .. ' ' .. l:Scale(3, 4)", "one:3 two:12" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Call_ReachesTheMember(string code, object expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// Each snippet is a single line, so each message is placed at test:1:. A colon call passes the
    /// object as argument #1, so the first written argument is #2: New():Accumulate(true) blames
    /// #2, while Accumulate({}, 1), called with a dot, blames #1. The overload message lists the
    /// object's type first for the same reason.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        // exact argument counts, on both paths
        { "Sample.Calculator.Add(1)", "test:1: Sample.Calculator.Add: expected 2 arguments, got 1" },
        { "Sample.Calculator.Add(1, 2, 3)", "test:1: Sample.Calculator.Add: expected 2 arguments, got 3" },
        { "Sample.Calculator.Echo()", "test:1: Sample.Calculator.Echo: expected 1 argument, got 0" },
        { "Sample.Calculator.Greet('a', 'b', 'c')", "test:1: Sample.Calculator.Greet: expected 1 or 2 arguments, got 3" },
        // wrong types name the member and the argument
        { "Sample.Calculator.Add(1, 'x')", "test:1: Sample.Calculator.Add: argument #2 expected number, got string" },
        { "Sample.Calculator.Not(1)", "test:1: Sample.Calculator.Not: argument #1 expected boolean, got number" },
        { "Sample.Calculator.Move(1, 2)", "test:1: Sample.Calculator.Move: argument #1 expected table, got number" },
        { "Sample.Calculator.Echo({})", "test:1: Sample.Calculator.Echo: argument #1 expected string, got table" },
        { "Sample.Calculator.Join('x')", "test:1: Sample.Calculator.Join: argument #1 expected table of strings, got string" },
        { "Sample.Calculator.Join({ 'x', 2 })", "test:1: Sample.Calculator.Join: argument #1 expected a table of strings, item 2 is not a string" },
        { "Sample.Calculator.New():Accumulate(true)", "test:1: Sample.Calculator.Accumulate: argument #2 expected number, got boolean" },
        { "Sample.Calculator.Accumulate({}, 1)", "test:1: Sample.Calculator.Accumulate: argument #1 expected Calculator, got table" },
        { "Sample.Shapes.Circle.New(1):IsBigger(Sample.Calculator.New())", "test:1: Sample.Shapes.Circle.IsBigger: argument #2 expected Shape, got Calculator" },
        { "Sample.ZEBFrame_Logger.New():Scale('a')", "test:1: Sample.ZEBFrame_Logger.Scale: argument #2 expected number, got string" },
        { "Sample.ZEBFrame_Logger.New():Debug(true, 1)", "test:1: Sample.ZEBFrame_Logger.Debug: no overload takes (ZEBFrame_Logger, boolean, number); overloads: (ZEBFrame_Logger, string), (ZEBFrame_Logger, any), (ZEBFrame_Logger, string, any...)" },
        // C# exceptions become Lua errors carrying their message, on both paths
        { "Sample.Calculator.Fail('broken')", "test:1: Sample.Calculator.Fail: broken" },
        { "Sample.Calculator.Divide(1, 0)", "test:1: Sample.Calculator.Divide: Attempted to divide by zero." },
        // read-only and unknown members
        { "Sample.Shapes.Circle.New(1).Kind = 2", "test:1: field or property 'Kind' of Sample.Shapes.Circle cannot be set" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void BadCall_IsALuaErrorNamingTheMember(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(code, "=test"));
        // The whole text is compared, so a change to the position, the member name, the argument
        // number or the wording of a binding error shows up here.
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The exception thrown in C# passes through Lua as an error and must come out as the same kind
    /// of exception, not only as text. The Lua traceback is read from its own property, apart from
    /// the message.
    /// </summary>
    [Fact]
    public void ExceptionThroughLua_ComesBackAsInnerException()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("Sample.Calculator.Fail('inner')", "=test"));
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("stack traceback:", error.LuaTraceback);
    }

    /// <summary>
    /// A failed FFI call leaves its fault in a record shared by the whole process. If that record
    /// were not cleared once reported, the next call, here 4 / 2 on the same member, would raise
    /// the old division error instead of giving 2.
    /// </summary>
    [Fact]
    public void FaultAfterFfiFailure_DoesNotLeakIntoTheNextCall()
    {
        Assert.Throws<LuaException>(() => _lua.DoString("Sample.Calculator.Divide(1, 0)"));
        Assert.Equal(2.0, Run("return Sample.Calculator.Divide(4, 2)"));
    }

    /// <summary>
    /// Lua 5.1 runs the finalizers of one collection in reverse order of creation. The proxy is
    /// younger than calc, so its finalizer stores calc in the global kept first, and calc's own
    /// __gc then releases the handle. The object made right afterwards as other can be given that
    /// same handle number, which is the mix-up this test looks for.
    /// </summary>
    [Fact]
    public void ResurrectedObjectAfterItsCollection_DoesNotReachTheObjectThatReusedItsHandle()
    {
        // A finalizer keeps a C# object's userdata alive after its own __gc released the handle.
        Run("""
            local function abandon()
              local calc = Sample.Calculator.New()
              local proxy = newproxy(true)
              getmetatable(proxy).__gc = function() kept = calc end
            end
            abandon()
            collectgarbage() collectgarbage()
            other = Sample.Calculator.New()
            other.Value = 42
            """);
        // Checks the setup: had the proxy's finalizer not run, kept would be nil and the write
        // below would fail for an unrelated reason.
        Assert.Equal("userdata", Run("return type(kept)"));
        var error = Assert.Throws<LuaException>(() => _lua.DoString("kept.Value = 7", "=test"));
        Assert.Contains("Calculator.Value", error.Message);
        // If the stale userdata still resolved through its old handle, the write of 7 would have
        // landed in this object and replaced the 42.
        Assert.Equal(42.0, Run("return other.Value"));
    }

    /// <summary>
    /// Covers the two ways a Lua function becomes a delegate: wrapped by calling the delegate type,
    /// and assigned bare to the property. The first handler appends 3 and its replacement appends 4
    /// * 10, so the list reads 3,40. ticks is a global because the handlers and the later snippets
    /// are separate chunks. Assigning nil has to leave a null delegate on the C# side.
    /// </summary>
    [Fact]
    public void DelegateConstructor_AndFunctionAssignedToDelegateProperty_CallLua()
    {
        Run("ticks = {} Sample.Ticker.OnTick = Sample.Ticker.TickHandler(function(f) ticks[#ticks + 1] = f end)");
        Sample.Ticker.Fire(3);
        Run("Sample.Ticker.OnTick = function(f) ticks[#ticks + 1] = f * 10 end");
        Sample.Ticker.Fire(4);
        Assert.Equal("3,40", Run("return table.concat(ticks, ',')"));
        Run("Sample.Ticker.OnTick = nil");
        Assert.Null(Sample.Ticker.OnTick);
    }

    /// <summary>
    /// Here C# is the caller, so the Lua error has to surface from Fire as a LuaException. Only
    /// part of the message is compared, because error puts the position in front of it.
    /// </summary>
    [Fact]
    public void LuaErrorInsideDelegate_PropagatesToTheInvoker()
    {
        Run("Sample.Ticker.OnTick = function(f) error('tick ' .. f) end");
        var error = Assert.Throws<LuaException>(() => Sample.Ticker.Fire(5));
        Assert.Contains("tick 5", error.Message);
    }

    /// <summary>
    /// Poke runs the stored Lua function while the call from Lua into Poke is still active. An FFI
    /// entry point would refuse that, as the next test shows, so getting 2 back in got means that
    /// Poke was bound through the stack path.
    /// </summary>
    [Fact]
    public void MemberCallingBackIntoLua_IsKeptOffTheFfiPathByTheGenerator()
    {
        Assert.Equal(2.0, Run("local got Sample.Reentrant.Stored = function(x) got = x end Sample.Reentrant.Poke(2) return got"));
        // Stored is static and Dispose clears only OnTick, so the Lua function is let go here,
        // before its state is closed.
        Sample.Reentrant.Stored = null;
    }

    /// <summary>
    /// PokeThrough reaches the callback through an interface and is bound as an FFI entry point, so
    /// the refusal comes at run time, when the callback tries to enter Lua. Evaluating 1 + 2
    /// afterwards shows that the state still runs code.
    /// </summary>
    [Fact]
    public void FfiMemberCallingBackThroughAnInterface_FailsWithoutCorruptingTheState()
    {
        var error = Assert.Throws<LuaException>(() =>
            _lua.DoString("Sample.Reentrant.Stored = function() end Sample.Reentrant.PokeThrough(1)", "=test"));
        Assert.StartsWith("test:1: Sample.Reentrant.PokeThrough: an FFI entry point cannot call into Lua", error.Message);
        Assert.Equal(3.0, Run("return 1 + 2"));
        Sample.Reentrant.Stored = null;
    }

    /// <summary>
    /// Opening Shape again after LuaBinder has bound it must add to the class, not replace it.
    /// Shout is registered on the base class but called on a Circle, so it has to be found by
    /// inheritance, and the generated Area must still answer: the name circle in capitals and an
    /// area of 3 give CIRCLE:3.
    /// </summary>
    [Fact]
    public unsafe void HandWrittenMembers_AddToAGeneratedClass()
    {
        _lua.BeginModule("Sample");
        _lua.BeginModule("Shapes");
        _lua.BeginClass(typeof(Sample.Shapes.Shape), null);
        _lua.RegFunction("Shout", &Shout);
        _lua.EndClass();
        _lua.EndModule();
        Assert.Equal("CIRCLE:3", Run("local c = Sample.Shapes.Circle.New(1) return c:Shout() .. ':' .. c:Area()"));
    }

    /// <summary>
    /// The refused registration uses the name of an existing member, Add, so the last call also
    /// proves that the failed attempt did not disturb the generated binding. The class and the
    /// module are closed after the throw, before a script runs again.
    /// </summary>
    [Fact]
    public void RegFfi_RefusesAnUnknownSlot()
    {
        _lua.BeginModule("Sample");
        _lua.BeginClass(typeof(Sample.Calculator), null);
        var error = Assert.Throws<ArgumentException>(() => _lua.RegFfi("getters", "Add", 0, "return ..."));
        Assert.StartsWith("getters is not a member slot", error.Message);
        _lua.EndClass();
        _lua.EndModule();
        Assert.Equal(5.0, Run("return Sample.Calculator.Add(2, 3)"));
    }

    /// <summary>
    /// Native code calls this directly, and a managed exception that escaped from an
    /// UnmanagedCallersOnly method would bring the process down. The whole body therefore sits in
    /// the try, and LuaFault.Report turns a failure into the return value. The 1 on success tells
    /// Lua that one result was pushed.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int Shout(nint L)
    {
        try
        {
            LuaMarshal.PushString(L, LuaArgs.Self<Sample.Shapes.Shape>(L, "Shape.Shout").Name.ToUpperInvariant());
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "Shape.Shout", e);
        }
    }

    /// <summary>
    /// IsWhole exists on two owners so that the same rule is checked on either call path. It must
    /// receive a broken lamp and answer false, just as it does for nil, whereas Switch, whose
    /// parameter does not allow destroyed objects, must raise the destroyed message.
    /// </summary>
    [Theory]
    [InlineData("Sample.Lamp")]
    [InlineData("Sample.LampCheck")]
    public void ParameterMarkedMayBeDestroyed_TakesADestroyedObject_OnBothPaths(string owner)
    {
        // Treats a Lamp with Broken set as destroyed and everything else as alive. The hook is
        // static, so the finally block has to remove it even when an assertion fails.
        LuaObjects.AliveTest = o => o is not Sample.Lamp { Broken: true };
        try
        {
            Run("lamp = Sample.Lamp.New()");
            Assert.Equal(true, Run($"return {owner}.IsWhole(lamp)"));
            Run("lamp.Broken = true");
            Assert.Equal(false, Run($"return {owner}.IsWhole(lamp)"));
            Assert.Equal(false, Run($"return {owner}.IsWhole(nil)"));
            // every other parameter still refuses it
            var error = Assert.Throws<LuaException>(() => _lua.DoString("Sample.Lamp.Switch(lamp)", "=test"));
            Assert.Equal("test:1: " + LuaArgs.DestroyedMessage, error.Message);
            // Accepting destroyed objects does not loosen the type check: a living Calculator is
            // still refused where a Lamp is expected.
            error = Assert.Throws<LuaException>(() => _lua.DoString($"{owner}.IsWhole(Sample.Calculator.New())", "=test"));
            Assert.Contains("IsWhole: argument #1 expected Lamp, got Calculator", error.Message);
        }
        finally
        {
            LuaObjects.AliveTest = null;
        }
    }

    /// <summary>
    /// Shade crosses as an opaque userdata, unlike Vector3, which crosses field by field and may be
    /// given as a plain table. So { Width = 1 } is refused here, while Move accepts { x = 1 }. The
    /// setter counts the lamp as argument #1, which makes the value #2.
    /// </summary>
    [Fact]
    public void BoundStruct_CrossesAsAUserdataHoldingACopy()
    {
        Run("""
            lamp = Sample.Lamp.New()
            lamp.Shade = Sample.Shade.New(Vector3.New(1, 2, 3), 4)
            shade = lamp.Shade
            """);
        Assert.Equal(new Sample.Shade(new System.Numerics.Vector3(1, 2, 3), 4), ((Sample.Lamp)Run("return lamp")!).Shade);
        // shade and lamp.Shade come from two separate reads of the property, so the final true
        // shows that bound structs compare by value in Lua.
        Assert.Equal("userdata 2 4 true", Run("return type(shade) .. ' ' .. shade.Tint.y .. ' ' .. shade.Width .. ' ' .. tostring(shade == lamp.Shade)"));
        var error = Assert.Throws<LuaException>(() => _lua.DoString("lamp.Shade = { Width = 1 }", "=test"));
        Assert.Contains("Lamp.Shade: argument #2 expected Shade, got table", error.Message);
    }

    /// <summary>
    /// The Lua function goes in as a delegate argument and is called during Apply: 3 * 3 comes back
    /// as 9.
    /// </summary>
    [Fact]
    public void FunctionArgument_IsCalledBack()
    {
        Assert.Equal(9.0, Run("return Sample.Callbacks.Apply(function(x) return x * x end, 3)"));
    }
}
