using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// Start: the host's alias chunk, then the start script (through the loader, with a built-in copy), then the wait
// functions and frame functions are live.
public sealed unsafe partial class LuaState
{
    /// <summary>The module name the start script is read under; a loader may serve its own.</summary>
    public const string StartScriptName = "corvane.start";

    private int _frameRef;

    /// <summary>Runs the frame routines behind coroutine.wait, coroutine.step and coroutine.waitforroutine.</summary>
    public ILuaRoutineHost? RoutineHost { get; set; }

    public bool IsStarted => _frameRef != 0;

    /// <summary>Starts the state: runs aliasChunk (when given) as the first chunk, then the start script.</summary>
    public void Start(string? aliasChunk = null)
    {
        var L = Live();
        if (IsStarted) throw new InvalidOperationException("the state is started already");
        if (aliasChunk != null) DoString(aliasChunk, "=alias");
        var script = Loader.ReadFile(LuaFileLoader.ScriptKey(StartScriptName), out _) ?? BuiltInScript("start");
        if (LoadScript(L, script, StartScriptName) != LUA_OK) throw PopError(L, null);
        LuaModule.PushFunction(L, &WaitSeconds);
        LuaModule.PushFunction(L, &WaitFrame);
        LuaModule.PushFunction(L, &WaitRoutine);
        Call(L, 3, 1);
        if (!lua_istable(L, -1)) throw new LuaException($"{StartScriptName} did not return its frame functions");
        _frameRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal LuaFunction FrameFunction(string name)
    {
        var L = Live();
        if (!IsStarted) throw new InvalidOperationException("start the state first");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _frameRef);
        lua_pushstring(L, name.AsSpan());
        lua_rawget(L, -2);
        if (!lua_isfunction(L, -1)) throw new LuaException($"{StartScriptName} has no frame function {name}");
        var function = new LuaFunction(this, L, -1);
        lua_pop(L, 2);
        return function;
    }

    private static byte[] BuiltInScript(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream($"Corvane.Lua.{name}.lua")!;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // Resuming the coroutine at idx later: a registry reference keeps it alive until the host calls back. Only the
    // first call resumes: the reference is freed then, and its number may already hold another coroutine.
    private Action ResumeLater(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        var thread = luaL_ref(L, LUA_REGISTRYINDEX);
        return () =>
        {
            if (thread == LUA_NOREF) return;
            var main = Live();
            var top = lua_gettop(main);
            lua_rawgeti(main, LUA_REGISTRYINDEX, _frameRef);
            lua_pushstring(main, "continue".AsSpan());
            lua_rawget(main, -2);
            lua_remove(main, -2);
            lua_rawgeti(main, LUA_REGISTRYINDEX, thread);
            luaL_unref(main, LUA_REGISTRYINDEX, thread);
            thread = LUA_NOREF;
            try
            {
                Call(main, 1, 0);
            }
            finally
            {
                lua_settop(main, top);
            }
        };
    }

    private static ILuaRoutineHost Host(LuaState state) =>
        state.RoutineHost ?? throw new InvalidOperationException("no routine host is set for the wait functions");

    [UnmanagedCallersOnly]
    private static int WaitSeconds(nint L)
    {
        try
        {
            var state = Of(L);
            var seconds = LuaArgs.Number(L, 2, "coroutine.wait");
            Host(state).WaitSeconds(seconds, state.ResumeLater(L, 1));
            return 0;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "coroutine.wait", e);
        }
    }

    [UnmanagedCallersOnly]
    private static int WaitFrame(nint L)
    {
        try
        {
            var state = Of(L);
            Host(state).WaitFrame(state.ResumeLater(L, 1));
            return 0;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "coroutine.step", e);
        }
    }

    [UnmanagedCallersOnly]
    private static int WaitRoutine(nint L)
    {
        try
        {
            var state = Of(L);
            var routine = LuaArgs.Any(L, 2) ?? throw new LuaArgumentException("coroutine.waitforroutine: argument #1 expected a routine, got nil");
            Host(state).WaitRoutine(routine, state.ResumeLater(L, 1));
            return 0;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "coroutine.waitforroutine", e);
        }
    }
}
