/*
 * Turns a stopped Lua stack into answers for the editor and runs expressions inside a chosen
 * frame. StackTrace hands out frame ids, Scopes turns an id into variable references, and
 * Variables expands one reference at a time, which may create further ones. Both kinds of number
 * are positions in shared lists that ReleaseInspection empties together. Evaluate, breakpoint
 * conditions and log points all go through PushEvaluation, whose callers restore the stack top.
 * The Lua stacks used here belong to threads that will run on, so each request must leave their
 * height as it found it.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Corvane.Lua;
using static Corvane.DapMessages;
using static Corvane.Lua.LuaNative;

namespace Corvane;

// What the editor sees while Lua is paused: frames, scopes, values and evaluated expressions. Frame ids and
// variable references live until Lua resumes.
public sealed unsafe partial class LuaDebugger
{
    private const string CSharpFrame = "[C#]";
    /// <summary>
    /// Caps the entries listed for one table; the metatable row comes on top of it.
    /// </summary>
    private const int MaxChildren = 1000;

    /// <summary>
    /// Locals and Upvalues are looked up by stack level when expanded; LuaValue is held by a
    /// registry key, HostObject by a C# reference.
    /// </summary>
    private enum ReferenceKind { Locals, Upvalues, LuaValue, HostObject }

    /// <summary>
    /// Kind decides which fields count: Level for Locals and Upvalues, RegistryRef for LuaValue,
    /// Host for HostObject. The rest are 0 or null, so a HostObject has no thread to call Lua on.
    /// </summary>
    private readonly record struct Reference(ReferenceKind Kind, nint Thread, int Level, int RegistryRef, object? Host);

    /// <summary>
    /// A frame's id is its index plus one. Repeated stack traces append, so ids given earlier in
    /// the same pause stay valid.
    /// </summary>
    private readonly List<(nint Thread, int Level)> _frames = [];
    /// <summary>
    /// A reference is its index plus one, because 0 tells the editor there is nothing to expand.
    /// Removing a single entry would shift the numbers after it.
    /// </summary>
    private readonly List<Reference> _references = [];
    /// <summary>
    /// Registry key of the loaded evaluator, 0 until first use. ReleaseInspection leaves it alone,
    /// so the chunk is compiled once and reused across pauses.
    /// </summary>
    private int _evaluatorRef;

    /// <summary>
    /// Tries the text as an expression first, then as a statement: "x + 1" compiles as "return x +
    /// 1", while "x = 1" only compiles the second way and yields nil. Names are read from vars,
    /// then from fenv. The function's own environment stays empty, so each global assignment
    /// reaches __newindex and lands in fenv, not in the frame's locals. Returns a success flag,
    /// then the value or the error.
    /// </summary>
    private const string EvaluatorChunk = """
        local loadstring, setfenv, setmetatable, pcall, rawget = loadstring, setfenv, setmetatable, pcall, rawget
        return function(expression, vars, fenv)
          local f, err = loadstring('return ' .. expression, '=evaluate')
          if not f then f, err = loadstring(expression, '=evaluate') end
          if not f then return false, err end
          setfenv(f, setmetatable({}, {
            __index = function(_, k) local v = rawget(vars, k) if v ~= nil then return v end return fenv[k] end,
            __newindex = fenv }))
          return pcall(f)
        end
        """;

    private StackTraceBody StackTrace(StackTraceArguments arguments)
    {
        var frames = new List<StackFrame>();
        var L = ThreadOf(arguments.ThreadId);
        if (_paused && L != 0)
        {
            LuaDebugRecord ar;
            var previousWasHost = false;
            // On the stopped thread the walk starts at the base level Stop was given, which leaves
            // the error handler's frames out of an exception's trace.
            for (var level = L == _pausedThread ? _pausedBase : 0; lua_getstack(L, level, &ar) != 0; level++)
            {
                GetInfo(L, "Snl"u8, &ar);
                var isHost = Utf8(ar.What) == "C";
                // A run of neighbouring host frames becomes one row; the skipped levels get no id.
                if (isHost && previousWasHost) continue;
                previousWasHost = isHost;
                _frames.Add((L, level));
                var id = _frames.Count;
                if (isHost)
                {
                    frames.Add(new StackFrame(id, CSharpFrame, null, 0, 0, "subtle"));
                    continue;
                }
                var path = PathOf(ar.Source);
                var name = ar.Name != null ? Utf8(ar.Name) : Utf8(ar.What) == "main" ? "main chunk" : $"function at line {ar.LineDefined}";
                var source = path is null ? new Source(Utf8(ar.ShortSource), null) : new Source(Path.GetFileName(path), path);
                frames.Add(new StackFrame(id, name, source, ar.CurrentLine, 1, null));
            }
            // Ends the list with a host row when the outermost Lua frame has none below it. Its
            // (0, -1) entry keeps ids in step with rows, and TryFrame turns it down.
            if (!previousWasHost)
            {
                _frames.Add((0, -1));
                frames.Add(new StackFrame(_frames.Count, CSharpFrame, null, 0, 0, "subtle"));
            }
        }
        // Paging happens after the whole walk, so the total is that of all rows. With 5 rows, a
        // start of 2 and 20 levels, start is 2 and count is 3; levels of 0 or null mean the rest.
        var start = Math.Clamp(arguments.StartFrame ?? 0, 0, frames.Count);
        var count = arguments.Levels is > 0 and var levels ? Math.Min(levels, frames.Count - start) : frames.Count - start;
        return new StackTraceBody([.. frames.Skip(start).Take(count)], frames.Count);
    }

    private Scope[] Scopes(int frameId)
    {
        // Host rows and unknown ids have no scopes.
        if (!TryFrame(frameId, out var thread, out var level)) return [];
        return
        [
            new Scope("Locals", AddReference(new(ReferenceKind.Locals, thread, level, 0, null)), false),
            new Scope("Upvalues", AddReference(new(ReferenceKind.Upvalues, thread, level, 0, null)), false),
            new Scope("Globals", AddLuaValue(thread, LUA_GLOBALSINDEX), true),
        ];
    }

    /// <summary>
    /// True only for an id whose level still exists and holds a Lua function; thread and level are
    /// meaningful only then.
    /// </summary>
    private bool TryFrame(int frameId, out nint thread, out int level)
    {
        (thread, level) = frameId >= 1 && frameId <= _frames.Count ? _frames[frameId - 1] : (0, -1);
        if (thread == 0 || level < 0) return false;
        LuaDebugRecord ar;
        if (lua_getstack(thread, level, &ar) == 0) return false;
        GetInfo(thread, "S"u8, &ar);
        return Utf8(ar.What) != "C";
    }

    private Variable[] Variables(int reference)
    {
        if (!_paused || reference < 1 || reference > _references.Count) return [];
        var r = _references[reference - 1];
        var L = r.Thread;
        var variables = new List<Variable>();
        LuaDebugRecord ar;
        switch (r.Kind)
        {
            case ReferenceKind.Locals:
                if (lua_getstack(L, r.Level, &ar) == 0) break;
                // lua_getlocal pushes the value along with returning its name, and pushes nothing
                // once it returns null, so each turn pops exactly one.
                for (var i = 1; lua_getlocal(L, &ar, i) is var name && name != null; i++)
                {
                    var text = Utf8(name);
                    // Names starting with "(" are Lua's internal slots, such as loop state and
                    // temporaries.
                    if (!text.StartsWith('(')) variables.Add(Describe(text, L, -1));
                    lua_pop(L, 1);
                }
                break;
            case ReferenceKind.Upvalues:
                if (lua_getstack(L, r.Level, &ar) == 0) break;
                // The "f" option pushes the frame's function, which stays below each upvalue and
                // is popped after the loop.
                GetInfo(L, "f"u8, &ar);
                for (var i = 1; lua_getupvalue(L, -1, i) is var name && name != null; i++)
                {
                    variables.Add(Describe(Utf8(name), L, -1));
                    lua_pop(L, 1);
                }
                lua_pop(L, 1);
                break;
            case ReferenceKind.LuaValue:
                lua_rawgeti(L, LUA_REGISTRYINDEX, r.RegistryRef);
                if (lua_type(L, -1) == LUA_TTABLE) TableChildren(L, variables);
                lua_pop(L, 1);
                break;
            case ReferenceKind.HostObject:
                HostChildren(r.Host!, variables);
                break;
        }
        return [.. variables];
    }

    private void TableChildren(nint L, List<Variable> variables)
    {
        var table = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (variables.Count < MaxChildren) variables.Add(Describe(KeyText(L, -2), L, -1));
            // Drops the value but keeps the key, which lua_next needs to find the next entry. Past
            // the cap the loop still runs to the end, which leaves the stack clean.
            lua_pop(L, 1);
        }
        if (lua_getmetatable(L, table) != 0)
        {
            variables.Add(Describe("(metatable)", L, -1));
            lua_pop(L, 1);
        }
    }

    // A bound C# object shows its public properties, read as Lua would read them.
    private void HostChildren(object host, List<Variable> variables)
    {
        foreach (var property in host.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            // Write-only properties and indexers can't be read without more arguments, so they are
            // left out.
            if (!property.CanRead || property.GetIndexParameters().Length > 0) continue;
            string value;
            object? read = null;
            try
            {
                read = property.GetValue(host);
                value = read?.ToString() ?? "nil";
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what a getter throws; the inner message stands in for the
                // value, and read stays null, so the row can't be expanded.
                value = "(" + e.InnerException?.Message + ")";
            }
            // Only one level is read per request, so objects that refer to each other in a circle
            // don't loop.
            var expandable = read is not null && !read.GetType().IsPrimitive && read is not string && !read.GetType().IsEnum;
            variables.Add(new Variable(property.Name, value, property.PropertyType.Name, expandable ? AddReference(new(ReferenceKind.HostObject, 0, 0, 0, read)) : 0));
        }
    }

    /// <summary>
    /// Numbers go through lua_tonumber because lua_tostring would change the key on the stack into
    /// a string, which breaks lua_next.
    /// </summary>
    private static string KeyText(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => lua_tostring(L, idx) ?? "",
        LUA_TNUMBER => "[" + Number(lua_tonumber(L, idx)) + "]",
        var type => "[" + TypeName(L, idx) + ": 0x" + ((nint)lua_topointer(L, idx)).ToString("x", CultureInfo.InvariantCulture) + (type == LUA_TBOOLEAN ? "" : "") + "]",
    };

    private Variable Describe(string name, nint L, int idx)
    {
        var (value, type, reference) = DescribeValue(L, idx);
        return new Variable(name, value, type, reference);
    }

    /// <summary>
    /// Leaves the stack as it was. Tables and bound objects also get a new reference each time they
    /// are described.
    /// </summary>
    private (string Value, string Type, int Reference) DescribeValue(nint L, int idx)
    {
        var address = "0x" + ((nint)lua_topointer(L, idx)).ToString("x", CultureInfo.InvariantCulture);
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: return ("nil", "nil", 0);
            case LUA_TBOOLEAN: return (lua_toboolean(L, idx) != 0 ? "true" : "false", "boolean", 0);
            case LUA_TNUMBER: return (Number(lua_tonumber(L, idx)), "number", 0);
            case LUA_TSTRING: return ("\"" + lua_tostring(L, idx) + "\"", "string", 0);
            case LUA_TTABLE: return ("table: " + address, "table", AddLuaValue(L, idx));
            case LUA_TFUNCTION: return ("function: " + address, "function", 0);
            // Userdata with no C# value behind it, or one that is a LuaReference, falls through to
            // the plain address form.
            case LUA_TUSERDATA when _state!.ToValue(L, idx) is { } host and not LuaReference:
                return (host.ToString() ?? host.GetType().Name, host.GetType().FullName ?? host.GetType().Name, AddReference(new(ReferenceKind.HostObject, 0, 0, 0, host)));
            default: return (TypeName(L, idx) + ": " + address, TypeName(L, idx), 0);
        }
    }

    /// <summary>
    /// Whole numbers below 1e15 print without exponent or fraction: 3.0 gives "3", 0.5 gives "0.5".
    /// Infinity and NaN fail the test and never reach the cast to long.
    /// </summary>
    private static string Number(double n) =>
        n == Math.Floor(n) && Math.Abs(n) < 1e15 ? ((long)n).ToString(CultureInfo.InvariantCulture) : n.ToString("R", CultureInfo.InvariantCulture);

    private int AddLuaValue(nint L, int idx)
    {
        // luaL_ref pops what it stores, so it is given a copy. The registry entry keeps the value
        // from collection until ReleaseInspection frees it.
        lua_pushvalue(L, idx);
        return AddReference(new(ReferenceKind.LuaValue, L, 0, luaL_ref(L, LUA_REGISTRYINDEX), null));
    }

    private int AddReference(Reference reference)
    {
        _references.Add(reference);
        return _references.Count;
    }

    private void ReleaseInspection()
    {
        // Only LuaValue entries own a registry key. The registry is shared by all coroutines, so
        // the main state can free keys made on any of them.
        if (_state is { IsClosed: false } state)
            foreach (var r in _references.Where(r => r.Kind == ReferenceKind.LuaValue)) luaL_unref(state.Handle, LUA_REGISTRYINDEX, r.RegistryRef);
        _references.Clear();
        _frames.Clear();
    }

    private bool Evaluate(string expression, int? frameId, out EvaluateBody result, out string error)
    {
        result = null!;
        error = "";
        if (_state is not { IsClosed: false } state)
        {
            error = "Lua has not started";
            return false;
        }
        // Without a usable Lua frame the expression still runs, on the stopped or main thread,
        // seeing globals only.
        var inFrame = _paused && frameId is { } id && TryFrame(id, out _, out _);
        var (L, level) = inFrame ? _frames[frameId!.Value - 1] : (_paused ? _pausedThread : state.Handle, -1);
        var top = lua_gettop(L);
        if (!PushEvaluation(L, expression, level, out error))
        {
            lua_settop(L, top);
            return false;
        }
        var (value, type, reference) = DescribeValue(L, -1);
        if (!_paused)
        {
            // Nothing to expand once the answer is sent: references live only while paused.
            ReleaseInspection();
            reference = 0;
        }
        // Comes after DescribeValue, which reads the value from the stack.
        lua_settop(L, top);
        result = new EvaluateBody(value, type, reference);
        return true;
    }

    // Runs the expression with the frame's locals and upvalues visible (level -1: the globals only); true leaves its value on the stack.
    private bool PushEvaluation(nint L, string expression, int level, out string error)
    {
        error = "";
        // On failure below, leftovers stay on the stack, and the caller resets the top.
        if (lua_checkstack(L, 8) == 0)
        {
            error = "no stack room to evaluate";
            return false;
        }
        if (_evaluatorRef == 0)
        {
            if (!RunChunk(L, EvaluatorChunk, 1))
            {
                error = lua_tostring(L, -1) ?? "the evaluator did not load";
                return false;
            }
            _evaluatorRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _evaluatorRef);
        lua_pushstring(L, expression);
        lua_newtable(L);
        var vars = lua_gettop(L);
        LuaDebugRecord ar;
        if (level >= 0 && lua_getstack(L, level, &ar) != 0)
        {
            GetInfo(L, "f"u8, &ar);
            // lua_setfield pops the value, which puts the function back at -1 for the next turn.
            for (var i = 1; lua_getupvalue(L, -1, i) is var name && name != null; i++) lua_setfield(L, vars, Utf8(name));
            lua_getfenv(L, -1);
            // Leaves the environment right above vars, as the evaluator's third argument.
            lua_remove(L, -2);
            // Locals come after upvalues and in order of declaration, so a later one overwrites an
            // earlier one of the same name: after "local x = 1; local x = 2", x reads 2.
            for (var i = 1; lua_getlocal(L, &ar, i) is var name && name != null; i++)
            {
                var text = Utf8(name);
                if (text.StartsWith('(')) lua_pop(L, 1);
                else lua_setfield(L, vars, text);
            }
        }
        else
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
        }
        // This call fails only if the evaluator itself does; an error in the expression comes back
        // as false plus its message.
        if (lua_pcall(L, 3, 2, 0) != LUA_OK)
        {
            error = lua_tostring(L, -1) ?? "evaluation failed";
            return false;
        }
        if (lua_toboolean(L, -2) == 0)
        {
            error = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1)! : "evaluation failed";
            return false;
        }
        lua_remove(L, -2);
        return true;
    }

    // A breakpoint's condition, in the frame that hit it; a failing condition stops, with its error shown.
    private bool IsTrue(nint L, string condition)
    {
        var top = lua_gettop(L);
        var ok = PushEvaluation(L, condition, 0, out var error);
        // Lua's truth applies: only nil and false fail, so a condition of 0 stops.
        var holds = !ok || lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
        if (!ok) _server.Raise("output", new OutputBody("stderr", $"breakpoint condition '{condition}' failed: {error}\n"));
        return holds;
    }

    // A log point's message with each {expression} replaced by its value in the frame.
    private string Interpolate(nint L, string message)
    {
        var text = new StringBuilder();
        var at = 0;
        while (at < message.Length)
        {
            var open = message.IndexOf('{', at);
            var close = open < 0 ? -1 : message.IndexOf('}', open + 1);
            // Without a closing brace the rest is copied as it is. With x at 3, "x={x}, {" gives
            // "x=3, {".
            if (close < 0)
            {
                text.Append(message, at, message.Length - at);
                break;
            }
            text.Append(message, at, open - at);
            var top = lua_gettop(L);
            text.Append(PushEvaluation(L, message[(open + 1)..close], 0, out var error) ? Plain(L) : "{" + error + "}");
            lua_settop(L, top);
            // The first "}" after the opening one ends the expression, and the search goes on
            // behind it, so inserted values are not scanned again.
            at = close + 1;
        }
        return text.ToString();
    }

    private string Plain(nint L)
    {
        var (value, _, _) = DescribeValue(L, -1);
        // Strings appear without the quotes DescribeValue adds.
        return lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) ?? "" : value;
    }

    private static void GetInfo(nint L, ReadOnlySpan<byte> what, LuaDebugRecord* ar)
    {
        // lua_getinfo wants a terminated string, and the span's length does not count a
        // terminator.
        Span<byte> text = stackalloc byte[what.Length + 1];
        what.CopyTo(text);
        text[^1] = 0;
        fixed (byte* p = text) lua_getinfo(L, p, ar);
    }
}
