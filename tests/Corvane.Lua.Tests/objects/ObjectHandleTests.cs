/*
 * Checks how C# objects and value types cross into Lua and back, and when the handles behind
 * pushed objects are released. The constructor registers Counter and Key in a new LuaState under
 * the module Test; scripts then reach the unmanaged callbacks here, which read their arguments
 * from the Lua stack and push results. Tests compare script results, error texts and
 * LuaObjects.Count. AliveTest, Count and the site recording are static and so outlive one state: a
 * test that changes them must put them back, and a count comparison holds only while no other
 * state pushes or releases objects.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane.Lua.Tests.objects;

public sealed unsafe class ObjectHandleTests : IDisposable
{
    /// <summary>
    /// Equality stays by reference here, unlike in Key. Destroyed is a plain flag that only the
    /// AliveTest set by the constructor gives a meaning.
    /// </summary>
    private sealed class Counter
    {
        public double Value;
        public bool Destroyed;
        public override string ToString() => $"Counter({Value})";
    }

    /// <summary>
    /// Two instances with the same id are distinct objects but equal, which lets a script tell
    /// Equals from reference identity: New(4) == New(4) must be true, New(4) == New(5) false.
    /// </summary>
    private sealed class Key(int id)
    {
        public int Id { get; } = id;
        public override bool Equals(object? obj) => obj is Key k && k.Id == Id;
        public override int GetHashCode() => Id;
    }

    private readonly LuaState _lua = new();

    public ObjectHandleTests()
    {
        // True for everything but a Counter whose Destroyed is set, so a Key counts as alive at
        // any time.
        LuaObjects.AliveTest = o => o is not Counter { Destroyed: true };
        // The calls nest: functions and variables go to the class begun last, and EndClass must
        // come before the next BeginClass or EndModule.
        _lua.BeginModule("Test");
        _lua.BeginClass(typeof(Counter), null);
        _lua.RegFunction("New", &New);
        _lua.RegFunction("Add", &Add);
        _lua.RegFunction("Pick", &Pick);
        _lua.RegFunction("Handles", &Handles);
        _lua.RegVar("Value", &GetValue, &SetValue);
        _lua.EndClass();
        _lua.BeginClass(typeof(Key), null);
        _lua.RegFunction("New", &NewKey);
        _lua.EndClass();
        _lua.EndModule();
    }

    public void Dispose()
    {
        // The hook is static, so leaving it set would carry this class's notion of a destroyed
        // object into later tests.
        LuaObjects.AliveTest = null;
        _lua.Dispose();
    }

    [UnmanagedCallersOnly]
    private static int New(nint L)
    {
        // The return value tells Lua how many results lie on top of the stack: one, the userdata.
        LuaState.PushObject(L, new Counter());
        return 1;
    }

    /// <summary>
    /// The static array keeps the four counters alive whatever Lua collects. Each Value equals its
    /// index, so a read through Pick(1) must give 1. Valid indices are 0 to 3; others throw inside
    /// Pick and are reported as a Lua error.
    /// </summary>
    private static readonly Counter[] s_pool = Enumerable.Range(0, 4).Select(i => new Counter { Value = i }).ToArray();

    // Test.Counter.Pick(i): the same C# object for the same i, so its userdata comes and goes while the object stays.
    [UnmanagedCallersOnly]
    private static int Pick(nint L)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, as it would bring the
        // process down; it is handed to LuaFault.Report instead, whose result goes back to Lua.
        try
        {
            LuaState.PushObject(L, s_pool[LuaArgs.Int(L, 1, "Counter.Pick")]);
            return 1;
        }
        catch (Exception e) { return LuaFault.Report(L, "Counter.Pick", e); }
    }

    [UnmanagedCallersOnly]
    private static int Handles(nint L)
    {
        LuaNative.lua_pushnumber(L, LuaObjects.Count);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int NewKey(nint L)
    {
        try
        {
            LuaState.PushObject(L, new Key(LuaArgs.Int(L, 1, "Key.New")));
            return 1;
        }
        catch (Exception e) { return LuaFault.Report(L, "Key.New", e); }
    }

    [UnmanagedCallersOnly]
    private static int Add(nint L)
    {
        try
        {
            // The receiver counts as an argument: c:Add(2) passes two, while Add called with just
            // a counter fails here with "expected 2 arguments, got 1".
            LuaArgs.CheckCount(L, 2, "Counter.Add");
            // The receiver is evaluated before the number, so a Key in first place is reported as
            // argument #1 even when the second argument is fine.
            LuaArgs.Self<Counter>(L, "Counter.Add").Value += LuaArgs.Number(L, 2, "Counter.Add");
            return 0;
        }
        catch (Exception e) { return LuaFault.Report(L, "Counter.Add", e); }
    }

    [UnmanagedCallersOnly]
    private static int GetValue(nint L)
    {
        try
        {
            LuaNative.lua_pushnumber(L, LuaArgs.Self<Counter>(L, "Counter.Value").Value);
            return 1;
        }
        catch (Exception e) { return LuaFault.Report(L, "Counter.Value", e); }
    }

    [UnmanagedCallersOnly]
    private static int SetValue(nint L)
    {
        try
        {
            // A setter finds the object at index 1 and the new value at index 2, and leaves no
            // result.
            LuaArgs.Self<Counter>(L, "Counter.Value").Value = LuaArgs.Number(L, 2, "Counter.Value");
            return 0;
        }
        catch (Exception e) { return LuaFault.Report(L, "Counter.Value", e); }
    }

    /// <summary>
    /// Each row gets a state of its own, as xunit builds a new instance per case. Lua numbers come
    /// back as boxed doubles, so an expected number has to be written 20.0: an int 20 would not
    /// match as an object. In the first row 0 + 2 = 2, times 10 is 20.
    /// </summary>
    public static TheoryData<string, object> Scripts => new()
    {
        // methods, property get and set
        { "local c = Test.Counter.New() c:Add(2) c.Value = c.Value * 10 return c.Value", 20.0 },
        // one object stays one userdata, so identity holds
        { "local c = Test.Counter.New() local t = {} t[c] = 1 return tostring(rawequal(c, c))", "true" },
        // __tostring goes to ToString
        { "local c = Test.Counter.New() c:Add(1.5) return tostring(c)", "Counter(1.5)" },
        // __eq goes to Equals for distinct objects
        { "return tostring(Test.Key.New(4) == Test.Key.New(4)) .. tostring(Test.Key.New(4) == Test.Key.New(5))", "truefalse" },
        // an unknown property cannot be set
        { "local ok, e = pcall(function() Test.Counter.New().Nope = 1 end) return e", "[string \"chunk\"]:1: field or property 'Nope' of Test.Counter cannot be set" },
        // wrong count and wrong type name the member
        { "local ok, e = pcall(Test.Counter.New().Add, Test.Counter.New()) return e", "Counter.Add: expected 2 arguments, got 1" },
        { "local c = Test.Counter.New() local ok, e = pcall(c.Add, c, 'x') return e", "Counter.Add: argument #2 expected number, got string" },
        { "local ok, e = pcall(Test.Counter.New().Add, Test.Key.New(1), 1) return e", "Counter.Add: argument #1 expected Counter, got Key" },
        // value types cross as tables with their metatables
        { "return tostring(Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1))", "Vector3(2, 3, 4)" },
    };

    [Theory, MemberData(nameof(Scripts))]
    public void Script_Behaves(string code, object expected) => Assert.Equal(expected, _lua.DoString(code)[0]);

    // The site is the script line that made the first userdata, found past C frames (pcall here); off, none is noted.
    [Fact]
    public void ObjectSites_NoteTheScriptLineOfTheFirstPush_OnlyWhenStarted()
    {
        const string script = "local a = Test.Counter.New()\nlocal ok, b = pcall(Test.Counter.New)\nlocal again = b\nreturn a, again";
        var off = _lua.DoString(script, "@made.lua");
        Assert.Null(LuaObjectSites.Of(off[0]!));
        LuaObjectSites.Start();
        try
        {
            var on = _lua.DoString(script, "@made.lua");
            Assert.Equal("made.lua:1", LuaObjectSites.Of(on[0]!));
            Assert.Equal("made.lua:2", LuaObjectSites.Of(on[1]!));
            // Starting the recording does not reach back: an object pushed while it was off has no
            // site later either.
            Assert.Null(LuaObjectSites.Of(off[1]!));
        }
        finally
        {
            LuaObjectSites.Stop();
        }
    }

    [Fact]
    public void DestroyedObject_FailsWithFixedText()
    {
        // The global c keeps the userdata reachable, so the later chunks meet the same object
        // after its flag changed on the C# side.
        var counter = (Counter)_lua.DoString("c = Test.Counter.New() return c")[0]!;
        counter.Destroyed = true;
        var error = Assert.Throws<LuaException>(() => _lua.DoString("c:Add(1)", "=s"));
        Assert.Equal("s:1: " + LuaArgs.DestroyedMessage, error.Message);
        Assert.Equal(true, _lua.DoString("return IsNull(c) and not IsAlive(c)")[0]);
    }

    [Fact]
    public void ShortLivedObjects_ReleaseTheirHandles()
    {
        // Collecting first keeps garbage from earlier out of the starting count. Each turn of the
        // loop drops its counter, so a million pushes must leave the count where it began.
        _lua.Collect();
        var before = LuaObjects.Count;
        _lua.DoString("for i = 1, 1000000 do local c = Test.Counter.New() c:Add(i) end");
        _lua.Collect();
        _lua.Collect();
        Assert.Equal(before, LuaObjects.Count);
    }

    /// <summary>
    /// An attempt counts only if the old userdata was still pending when Pick ran again; otherwise
    /// it returns nil. The Counter made afterwards has Value 0, so if it took over a handle wrongly
    /// given up, reading c would no longer give 1.
    /// </summary>
    [Fact]
    public void ObjectPushedAgainWhileItsOldUserdataAwaitsCollection_KeepsItsHandle()
    {
        // The collector finalizes the newest userdata first: n proxies, then 'last', then the object's old userdata.
        // Stepping until the newest proxy ran leaves the old userdata pending; for some n the next step, run by the
        // allocation of the userdata that Pick makes once the collector restarts, reaches the old userdata's __gc.
        var result = _lua.DoString("""
            jit.off()
            local value, Pick = function(c) return c.Value end, Test.Counter.Pick
            local function abandon(n)
              Pick(1)
              getmetatable(newproxy(true)).__gc = function() last = true end
              for i = 1, n do
                getmetatable(newproxy(true)).__gc = i == n and function() first = true end or function() end
              end
            end
            local function attempt(n)
              collectgarbage()
              first, last = false, false
              abandon(n)
              collectgarbage('stop')
              while not first do collectgarbage('step', 0) end
              collectgarbage('restart')
              if last then return nil end
              local c = Pick(1)
              collectgarbage()
              Test.Counter.New()
              local ok, v = pcall(value, c)
              return v
            end
            local tried = 0
            for n = 1, 100 do
              local v = attempt(n)
              if v ~= nil then
                tried = tried + 1
                if v ~= 1 then return 'read ' .. tostring(v) .. ' with ' .. n .. ' proxies' end
              end
            end
            return tried
            """)[0];
        // A wrong read returns a string, which fails the pattern just as 0 does; 0 would mean that
        // no n hit the window and nothing was tested.
        Assert.True(result is > 0.0, $"{result}");
    }

    [Fact]
    public unsafe void ClosingAState_ReleasesTheHandlesItHeld()
    {
        var before = LuaObjects.Count;
        var other = new LuaState();
        other.BeginModule("Test");
        other.BeginClass(typeof(Counter), null);
        other.RegFunction("New", &New);
        other.EndClass();
        other.EndModule();
        // The global table keeps all 100 counters reachable, so no collection can release them
        // early and only Dispose can bring the count back.
        other.DoString("kept = {} for i = 1, 100 do kept[i] = Test.Counter.New() end");
        Assert.Equal(before + 100, LuaObjects.Count);
        other.Dispose();
        Assert.Equal(before, LuaObjects.Count);
    }

    [Fact]
    public void ValueTypes_RoundTripThroughCSharp()
    {
        var f = (LuaFunction)_lua.DoString("return function(v) return v * 2 end")[0]!;
        // The doubling runs in Lua on the vector's table form, so (1, 2, 3) has to survive both
        // directions to come back as (2, 4, 6).
        Assert.Equal(new Vector3(2, 4, 6), f.Invoke<Vector3, Vector3>(new Vector3(1, 2, 3)));
    }
}
