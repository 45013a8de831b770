using System.Text;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Lua;
using static Corvane.DapMessages;
using static Corvane.Lua.LuaNative;

namespace Corvane;

/// <summary>
/// The hall's Lua debugger: takes the requests <see cref="DapServer"/> receives, on the main thread, every frame
/// while Lua runs and in a loop of its own while Lua is paused (LuaDebugger.Hook.cs). Breakpoints are kept by file
/// and line, so a module reloaded in place keeps them. The line hook is set only while a breakpoint or a step is
/// active; otherwise Lua runs as without a debugger.
/// </summary>
public sealed unsafe partial class LuaDebugger : Behaviour
{
    private const string UncaughtFilter = "uncaught";
    private const string AllErrorsFilter = "all";

    private DapServer _server = null!;
    private Func<LuaState?> _stateOf = () => LuaManager.inst?.lua;
    private LuaState? _state;
    private bool _configured;

    /// <summary>The server requests come from; it closes with the debugger.</summary>
    public DapServer Server => _server;

    /// <summary>True while Lua is stopped in the debugger.</summary>
    public bool Paused => _paused;

    /// <summary>Puts a debugger taking <paramref name="server"/>'s requests on its own object, kept across scene changes.</summary>
    public static LuaDebugger Attach(World world, DapServer server)
    {
        ArgumentNullException.ThrowIfNull(world);
        var host = world.CreateObject(nameof(LuaDebugger));
        world.Scenes.KeepAcrossSceneChanges(host);
        var debugger = host.AddComponent<LuaDebugger>();
        debugger._server = server;
        return debugger;
    }

    /// <summary>A debugger of one given state rather than the hall's (benchmarks measure the hook on a bare state).</summary>
    internal static LuaDebugger Attach(World world, DapServer server, LuaState state)
    {
        var debugger = Attach(world, server);
        debugger._stateOf = () => state;
        return debugger;
    }

    /// <summary>Handles requests until the editor has sent configurationDone: its breakpoints are set before code runs.</summary>
    public void WaitForConfiguration()
    {
        while (!_configured && _server.Requests.TryTake(out var request, Timeout.Infinite)) Handle(request);
    }

    // The requests that arrived since the last frame.
    private void Pump()
    {
        AttachToState();
        // A script's debug.sethook may have replaced or cleared the hook meanwhile: the hook is made what we want again.
        if (_state is { IsClosed: false } state)
        {
            _hooked = (nint)lua_gethook(state.Handle) == (nint)(delegate* unmanaged<nint, LuaDebugRecord*, void>)&OnHook;
            UpdateHook();
        }
        KeepNewModulesInterpreted();
        // A line report of this frame follows none of the last frame's (LuaDebugger.LinePasses.cs).
        _lastLineThread = 0;
        while (_server.Requests.TryTake(out var request)) Handle(request);
    }

    protected override void OnFrame() => Pump();

    /// <summary>
    /// A development module of <paramref name="path"/> was reloaded in <paramref name="state"/>: when the file has
    /// breakpoints, its new functions are kept from the JIT as the old ones were.
    /// </summary>
    internal static void ModuleReloaded(LuaState state, string path)
    {
        if (s_active is { } debugger && debugger._state == state && debugger._breakpoints.ContainsKey(path)) debugger.KeepBreakpointFilesInterpreted();
    }

    protected override void OnDestroyed()
    {
        _breakpoints.Clear();
        _step = StepMode.None;
        UpdateHook();
        SetExceptionBreakpoints([]);
        if (_state is { IsClosed: false } state) UnwatchTraces(state.Handle);
        if (s_active == this) s_active = null;
        if (_banner is not null) Destroy(_banner.Canvas.SceneObject);
        _server.Dispose();
    }

    // The hall's state appears once Lua has started (and anew when a run restarts it).
    private void AttachToState()
    {
        var state = _stateOf();
        if (state == _state) return;
        _hooked = false;
        _engineOff = false;
        _evaluatorRef = 0;
        _markRef = _threadsRef = 0;
        _sourcesRef = _flushRef = _unwatchRef = 0;
        _keptInterpreted.Clear();
        _linePasses.Clear();
        _lastLineThread = 0;
        _state = state;
        _pcallWrapped = false;
        s_active = this;
        if (state is { IsClosed: false }) WatchTraces(state.Handle);
        UpdateHook();
        SetExceptionBreakpoints(_exceptionFilters);
    }

    private void Handle(Request request)
    {
        AttachToState();
        try
        {
            switch (request.Command)
            {
                case "initialize":
                    _server.Respond(request, new Capabilities(true, true, true, true, true,
                        [new ExceptionFilter(UncaughtFilter, "Uncaught Lua errors", false), new ExceptionFilter(AllErrorsFilter, "All Lua errors", false)]));
                    _server.Raise("initialized");
                    break;
                case "launch" or "attach":
                    _server.Respond(request);
                    break;
                case "configurationDone":
                    _configured = true;
                    _server.Respond(request);
                    break;
                case "setBreakpoints":
                    _server.Respond(request, SetBreakpoints(Arguments(request, DapJsonContext.Default.SetBreakpointsArguments)));
                    break;
                case "setExceptionBreakpoints":
                    SetExceptionBreakpoints(Arguments(request, DapJsonContext.Default.SetExceptionBreakpointsArguments).Filters);
                    _server.Respond(request, new BreakpointsBody([]));
                    break;
                case "threads":
                    _server.Respond(request, new ThreadsBody(Threads()));
                    break;
                case "stackTrace":
                    _server.Respond(request, StackTrace(Arguments(request, DapJsonContext.Default.StackTraceArguments)));
                    break;
                case "scopes":
                    _server.Respond(request, new ScopesBody(Scopes(Arguments(request, DapJsonContext.Default.ScopesArguments).FrameId)));
                    break;
                case "variables":
                    _server.Respond(request, new VariablesBody(Variables(Arguments(request, DapJsonContext.Default.VariablesArguments).VariablesReference)));
                    break;
                case "evaluate":
                    var evaluate = Arguments(request, DapJsonContext.Default.EvaluateArguments);
                    if (Evaluate(evaluate.Expression, evaluate.FrameId, out var result, out var error)) _server.Respond(request, result);
                    else _server.Fail(request, error);
                    break;
                case "continue":
                    _server.Respond(request, new ContinueBody(true));
                    Resume(StepMode.None);
                    break;
                case "next":
                    _server.Respond(request);
                    Resume(StepMode.Over);
                    break;
                case "stepIn":
                    _server.Respond(request);
                    Resume(StepMode.In);
                    break;
                case "stepOut":
                    _server.Respond(request);
                    Resume(StepMode.Out);
                    break;
                case "pause":
                    _server.Respond(request);
                    if (!_paused) BeginStep(StepMode.Pause, 0);
                    break;
                case "disconnect":
                    _breakpoints.Clear();
                    _lines = [];
                    KeepBreakpointFilesInterpreted();
                    SetExceptionBreakpoints([]);
                    _configured = false;
                    if (request.Seq != 0) _server.Respond(request);
                    Resume(StepMode.None);
                    _server.DropClient();
                    break;
                default:
                    _server.Fail(request, $"the hall's debugger does not support '{request.Command}'");
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            _server.Fail(request, e.Message);
        }
    }

    // Runs one of the debugger's own chunks, leaving its results on the stack; false, with the error there, when it fails.
    private static bool RunChunk(nint L, string chunk, int results) =>
        luaL_loadbuffer(L, Encoding.UTF8.GetBytes(chunk), "=debugger") == LUA_OK && lua_pcall(L, 0, results, 0) == LUA_OK;

    private static T Arguments<T>(Request request, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        request.Arguments.ValueKind == JsonValueKind.Object && request.Arguments.Deserialize(type) is { } arguments
            ? arguments
            : throw new ArgumentException($"'{request.Command}' needs its arguments");
}
