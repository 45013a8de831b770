using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Corvane.Engine;
using Corvane.Lua;
using static Corvane.DapMessages;
using static Corvane.Lua.LuaNative;

namespace Corvane;

// Breakpoints, steps and the pause. LuaJIT's hook is global to a state (its coroutines included); compiled
// traces run none (LuaDebugger.Jit.cs).
public sealed unsafe partial class LuaDebugger
{
    private enum StepMode { None, In, Over, Out, Pause }

    private sealed class LineBreakpoint(SourceBreakpoint source)
    {
        public SourceBreakpoint Source { get; } = source;
        public int Hits { get; set; }
    }

    private static LuaDebugger? s_active;

    // By full file path, then line.
    private readonly Dictionary<string, Dictionary<int, LineBreakpoint>> _breakpoints = new(StringComparer.Ordinal);
    // Emptied when the loader learns of more files (LuaDebugger.Jit.cs), which may give an unknown source its file.
    private readonly Dictionary<nint, (byte[] Bytes, string? Path)> _pathOfSource = [];
    private readonly InputSnapshot _pausedInput = new();
    // Lines that hold a breakpoint in some file: the hook looks further only on these.
    private bool[] _lines = [];
    private string[] _exceptionFilters = [];
    private StepMode _step;
    private nint _stepThread;
    private int _stepDepth;
    private bool _paused;
    private nint _pausedThread;
    private int _pausedBase;
    private bool _hooked;

    private BreakpointsBody SetBreakpoints(SetBreakpointsArguments arguments)
    {
        if (arguments.Source.Path is not { Length: > 0 } file) throw new ArgumentException("setBreakpoints needs the source's path");
        var path = Path.GetFullPath(file);
        var lines = new Dictionary<int, LineBreakpoint>();
        foreach (var breakpoint in arguments.Breakpoints ?? []) lines[breakpoint.Line] = new LineBreakpoint(breakpoint);
        if (lines.Count == 0) _breakpoints.Remove(path);
        else _breakpoints[path] = lines;
        var highest = _breakpoints.Values.SelectMany(b => b.Keys).DefaultIfEmpty(0).Max();
        _lines = new bool[highest + 1];
        foreach (var line in _breakpoints.Values.SelectMany(b => b.Keys)) if (line > 0) _lines[line] = true;
        KeepBreakpointFilesInterpreted();
        UpdateHook();
        return new BreakpointsBody([.. (arguments.Breakpoints ?? []).Select(b => new Breakpoint(b.Line > 0, b.Line, b.Line > 0 ? null : "no such line"))]);
    }

    private void BeginStep(StepMode mode, nint thread)
    {
        _step = mode;
        _stepThread = thread;
        _stepDepth = thread == 0 ? 0 : Depth(thread);
        UpdateHook();
    }

    private void Resume(StepMode step)
    {
        if (!_paused)
        {
            _step = StepMode.None;
            UpdateHook();
            return;
        }
        _paused = false;
        if (step != StepMode.None) BeginStep(step, _pausedThread);
        else _step = StepMode.None;
    }

    private void UpdateHook()
    {
        if (_state is not { IsClosed: false } state) return;
        SwitchEngineForSteps();
        var wanted = _breakpoints.Count > 0 || _step != StepMode.None;
        if (wanted == _hooked) return;
        _hooked = wanted;
        if (wanted) lua_sethook(state.Handle, &OnHook, LUA_MASKLINE, 0);
        else lua_sethook(state.Handle, null, 0, 0);
    }

    [UnmanagedCallersOnly]
    private static void OnHook(nint L, LuaDebugRecord* ar)
    {
        if (s_active is not { } debugger || ar->Event != LUA_HOOKLINE || debugger._paused) return;
        try
        {
            debugger.OnLine(L, ar);
        }
        catch (Exception e)
        {
            Util.LogError("the debugger failed at a line: " + e);
        }
    }

    private void OnLine(nint L, LuaDebugRecord* ar)
    {
        var line = ar->CurrentLine;
        var continues = ContinuesLinePass(L, ar->FrameIndex, line);
        // A step out lands on the caller's line as the call returns; a step over goes past it.
        if (_step != StepMode.None && !(continues && _step == StepMode.Over) && StepEnds(L))
        {
            BeginLinePass(L, ar->FrameIndex, line);
            Stop(L, _step == StepMode.Pause ? "pause" : "step", null);
            return;
        }
        if (continues || (uint)line >= (uint)_lines.Length || !_lines[line]) return;
        GetInfo(L, "S"u8, ar);
        if (PathOf(ar->Source) is not { } path || !_breakpoints.TryGetValue(path, out var lines) || !lines.TryGetValue(line, out var breakpoint)) return;
        BeginLinePass(L, ar->FrameIndex, line);
        if (breakpoint.Source.Condition is { Length: > 0 } condition && !IsTrue(L, condition)) return;
        breakpoint.Hits++;
        if (breakpoint.Source.HitCondition is { Length: > 0 } hitCondition && !HitConditionHolds(hitCondition, breakpoint.Hits)) return;
        if (breakpoint.Source.LogMessage is { } message)
        {
            _server.Raise("output", new OutputBody("console", Interpolate(L, message) + "\n"));
            return;
        }
        Stop(L, "breakpoint", null);
    }

    // "N" or ">= N" stops from the Nth hit on, "> N" after it, "== N" at it only, "% N" at every Nth.
    private static bool HitConditionHolds(string condition, int hits)
    {
        var text = condition.Trim();
        var op = text.TakeWhile(c => c is '>' or '<' or '=' or '%').ToArray();
        if (!int.TryParse(text[op.Length..].Trim(), out var n)) return true;
        return new string(op) switch
        {
            ">" => hits > n,
            "==" or "=" => hits == n,
            "%" => n > 0 && hits % n == 0,
            "<" => hits < n,
            "<=" => hits <= n,
            _ => hits >= n,
        };
    }

    private bool StepEnds(nint L) => _step switch
    {
        StepMode.In or StepMode.Pause => true,
        StepMode.Over => L == _stepThread && Depth(L) <= _stepDepth,
        StepMode.Out => L == _stepThread && Depth(L) < _stepDepth,
        _ => false,
    };

    private static int Depth(nint L)
    {
        LuaDebugRecord ar;
        var depth = 0;
        while (lua_getstack(L, depth, &ar) != 0) depth++;
        return depth;
    }

    /// <summary>Stops Lua where it is and handles requests until one resumes it; the window stays responsive meanwhile.</summary>
    private void Stop(nint L, string reason, string? text, int baseLevel = 0)
    {
        _paused = true;
        _pausedThread = L;
        _pausedBase = baseLevel;
        _step = StepMode.None;
        _server.Raise("stopped", new StoppedBody(reason, ThreadId(L), true, text, text));
        var redraw = true;
        while (_paused)
        {
            if (_server.Requests.IsCompleted || World.Backend.ShouldClose)
            {
                _breakpoints.Clear();
                _lines = [];
                _paused = false;
                break;
            }
            if (_server.Requests.TryTake(out var request, 15))
            {
                Handle(request);
            }
            else
            {
                KeepWindowResponsive(redraw);
                redraw = false;
            }
        }
        ReleaseInspection();
        UpdateHook();
        if (!_paused && _server.Connected) _server.Raise("continued", new ContinuedBody(ThreadId(L), true));
    }

    // The last frame stays on screen under the banner; the window's events are taken so it does not count as hung.
    // Input events wait.
    private void KeepWindowResponsive(bool redraw)
    {
        _banner ??= new DebuggerBanner(World);
        World.ShowHeldFrame(_banner.Canvas, _pausedInput, redraw);
    }

    private DebuggerBanner? _banner;

    // "@name" is a script require loaded; in a development run the loader knows its file. Known by the address of
    // Lua's string, checked against its bytes, so the hook allocates nothing for a source it has seen.
    private string? PathOf(byte* source)
    {
        if (source == null) return null;
        var bytes = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(source);
        if (_pathOfSource.TryGetValue((nint)source, out var known) && bytes.SequenceEqual(known.Bytes)) return known.Path;
        var text = Encoding.UTF8.GetString(bytes);
        string? path = null;
        if (text.StartsWith('@'))
        {
            var name = text[1..];
            if (ZEBFrame_LuaLoader.inst.developmentFiles.TryGetValue(LuaFileLoader.ScriptKey(name), out var file)) path = file;
            else if (File.Exists(name)) path = Path.GetFullPath(name);
        }
        _pathOfSource[(nint)source] = (bytes.ToArray(), path);
        return path;
    }

    private int ThreadId(nint L)
    {
        if (_state is null || L == _state.Handle) return 1;
        if (!_threadIds.TryGetValue(L, out var id)) _threadIds[L] = id = _threadIds.Count + 2;
        return id;
    }

    private readonly Dictionary<nint, int> _threadIds = [];

    // While stopped: the main thread and every coroutine that has not finished (LuaDebugger.Walk.cs).
    private ThreadEntry[] Threads()
    {
        var threads = new List<ThreadEntry> { new(1, "main") };
        if (!_paused || _state is not { IsClosed: false } state) return [.. threads];
        var coroutines = Coroutines(state.Handle);
        if (_pausedThread != state.Handle && !coroutines.Contains(_pausedThread)) coroutines.Insert(0, _pausedThread);
        foreach (var co in coroutines) threads.Add(new(ThreadId(co), $"coroutine {ThreadId(co)}"));
        return [.. threads];
    }

    // Each one kept from collection until Lua runs again; the walk runs on the stopped thread, the one running.
    private List<nint> Coroutines(nint main)
    {
        var list = new List<nint>();
        var L = _pausedThread;
        if (!LoadWalk(L)) return list;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _threadsRef);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            Util.LogError("the debugger's list of coroutines failed: " + lua_tostring(L, -1));
            lua_settop(L, top);
            return list;
        }
        for (var i = 1; ; i++)
        {
            lua_rawgeti(L, -1, i);
            if (lua_type(L, -1) != LUA_TTHREAD)
            {
                lua_pop(L, 1);
                break;
            }
            var co = lua_tothread(L, -1);
            if (co == main)
            {
                lua_pop(L, 1);
                continue;
            }
            AddReference(new(ReferenceKind.LuaValue, L, 0, luaL_ref(L, LUA_REGISTRYINDEX), null));
            list.Add(co);
        }
        lua_settop(L, top);
        return list;
    }

    private nint ThreadOf(int id) =>
        id == 1 || _state is null ? _state?.Handle ?? 0 : _threadIds.FirstOrDefault(pair => pair.Value == id).Key;

    // "uncaught": errors that reach the host's protected call stop; "all": also the ones a script's pcall catches.
    private void SetExceptionBreakpoints(string[] filters)
    {
        _exceptionFilters = filters;
        if (_state is not { IsClosed: false } state) return;
        var L = state.Handle;
        if (filters.Length > 0) lua_pushcfunction(L, &OnError);
        else lua_pushnil(L);
        lua_setfield(L, LUA_REGISTRYINDEX, LuaState.ErrorStopKey);
        var all = filters.Contains(AllErrorsFilter);
        if (all == _pcallWrapped) return;
        _pcallWrapped = all;
        var chunk = all ? WrapPcall : $"pcall = debug.getregistry()['{OriginalPcallKey}'] or pcall";
        if (RunChunk(L, chunk, 0)) return;
        Util.LogError("the debugger could not change pcall: " + lua_tostring(L, -1));
        lua_pop(L, 1);
    }

    private bool _pcallWrapped;
    private const string OriginalPcallKey = "corvane.debugger.pcall";

    // The script's pcall runs the function under xpcall with a handler that stops first; what pcall returns is unchanged.
    private const string WrapPcall = $$"""
        local xpcall, registry = xpcall, debug.getregistry()
        registry["{{OriginalPcallKey}}"] = registry["{{OriginalPcallKey}}"] or pcall
        local function handler(e)
          local stop = registry["{{LuaState.ErrorStopKey}}"]
          if stop then stop(e) end
          return e
        end
        pcall = function(f, ...) return xpcall(f, handler, ...) end
        """;

    [UnmanagedCallersOnly]
    private static int OnError(nint L)
    {
        try
        {
            s_active?.StopAtError(L);
        }
        catch (Exception e)
        {
            Util.LogError("the debugger failed at an error: " + e);
        }
        return 0;
    }

    // Below this function: the handler that called it (level 1), then the frame that raised, which may be a C# function
    // (error itself, or a bound method); the first Lua frame is where the editor shows the error.
    private void StopAtError(nint L)
    {
        if (_paused || _exceptionFilters.Length == 0) return;
        var message = lua_type(L, 1) == LUA_TSTRING ? lua_tostring(L, 1)! : "(error object is a " + TypeName(L, 1) + " value)";
        Stop(L, "exception", message, FirstLuaLevel(L, 2));
    }

    private static int FirstLuaLevel(nint L, int from)
    {
        LuaDebugRecord ar;
        for (var level = from; lua_getstack(L, level, &ar) != 0; level++)
        {
            GetInfo(L, "S"u8, &ar);
            if (Utf8(ar.What) != "C") return level;
        }
        return from;
    }

    private static string Utf8(byte* text) => text == null ? "" : Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text));
}
