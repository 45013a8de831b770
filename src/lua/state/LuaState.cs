using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>
/// One Lua state with the standard libraries (bit and jit included), the native modules, the object runtime and the
/// require searcher. It belongs to the thread that creates it (the main thread); Debug builds check that. Errors from Lua come out as <see cref="LuaException"/> with the Lua traceback.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private const string StateKey = "corvane.state";

    [ThreadStatic] private static nint t_lastL;
    [ThreadStatic] private static LuaState? t_last;

    private readonly OwnerThread _owner = OwnerThread.Current;
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _pendingReleases = new();
    private int _pendingCount;
    private GCHandle _self;
    private int _tracebackRef;
    private int _collectRef;
    private LuaMemoryCeiling? _ceiling;

    /// <summary>The memory ceiling a state gets unless its creator names another: 1 GiB.</summary>
    public const long DefaultMemoryCeilingBytes = 1L << 30;

    /// <param name="loader">Where require reads scripts from; null takes <see cref="LuaFileLoader.Current"/>.</param>
    /// <param name="memoryCeilingBytes">The most bytes the state may hold (<see cref="MemoryCeilingBytes"/>); 0 sets no ceiling.</param>
    public LuaState(LuaFileLoader? loader = null, long memoryCeilingBytes = DefaultMemoryCeilingBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(memoryCeilingBytes);
        Loader = loader ?? LuaFileLoader.Current;
        Handle = luaL_newstate();
        if (Handle == 0) throw new OutOfMemoryException("LuaJIT could not create a state");
        if (memoryCeilingBytes > 0) _ceiling = LuaMemoryCeiling.Install(Handle, memoryCeilingBytes);
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        lua_pushlightuserdata(Handle, (void*)GCHandle.ToIntPtr(_self));
        lua_setfield(Handle, LUA_REGISTRYINDEX, StateKey);
        try
        {
            LuaValueTypes.EnsureBuiltIns();
            luaL_openlibs(Handle);
            GuardMachineCode();
            _tracebackRef = LoadTraceback();
            lua_getglobal(Handle, "collectgarbage");
            _collectRef = luaL_ref(Handle, LUA_REGISTRYINDEX);
            OpenNativeModules();
            OpenRuntime();
            InstallSearcher();
            lua_settop(Handle, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main lua_State of this state.</summary>
    public nint Handle { get; private set; }

    public bool IsClosed => Handle == 0;

    /// <summary>
    /// The most bytes the state may hold, garbage not yet collected included; past it an allocation fails with
    /// Lua's "not enough memory" error. 0 when there is no ceiling.
    /// </summary>
    public long MemoryCeilingBytes => _ceiling?.LimitBytes ?? 0;

    /// <summary>Where require and <see cref="DoFile"/> read scripts from.</summary>
    public LuaFileLoader Loader { get; set; }

    /// <summary>The state that owns L, which may be one of its coroutines.</summary>
    public static LuaState Of(nint L)
    {
        if (L == t_lastL && t_last != null) return t_last;
        lua_getfield(L, LUA_REGISTRYINDEX, StateKey);
        var p = lua_touserdata(L, -1);
        lua_pop(L, 1);
        if (p == null) throw new InvalidOperationException("this lua_State was not made by LuaState");
        var state = (LuaState)GCHandle.FromIntPtr((nint)p).Target!;
        t_lastL = L;
        t_last = state;
        return state;
    }

    /// <summary>Runs code as a chunk and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a compiled or source chunk and returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Live();
        ReleasePending();
        var top = lua_gettop(L);
        if (luaL_loadbuffer(L, chunk, chunkName) != LUA_OK) throw PopError(L, null);
        Call(L, 0, LUA_MULTRET);
        return PopResults(L, top);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Live();
        if (luaL_loadbuffer(L, chunk, chunkName) != LUA_OK) throw PopError(L, null);
        var function = new LuaFunction(this, L, -1);
        lua_pop(L, 1);
        return function;
    }

    /// <summary>
    /// Runs a script read through <see cref="Loader"/>; the name is resolved as require resolves it, and a binary
    /// chunk is refused as require refuses it.
    /// </summary>
    public object?[] DoFile(string fileName)
    {
        var bytes = Loader.ReadFile(fileName, out _)
            ?? throw new LuaException($"cannot open {fileName}: no such script");
        var L = Live();
        ReleasePending();
        var top = lua_gettop(L);
        if (LoadScript(L, bytes, fileName) != LUA_OK) throw PopError(L, null);
        Call(L, 0, LUA_MULTRET);
        return PopResults(L, top);
    }

    /// <summary>require(name) and its result.</summary>
    public object? Require(string name)
    {
        var L = Live();
        var top = lua_gettop(L);
        lua_getglobal(L, "require");
        lua_pushstring(L, name.AsSpan());
        Call(L, 1, 1);
        return PopResults(L, top)[0];
    }

    /// <summary>
    /// Full garbage collection of the Lua heap (runs pending __gc, which releases handles). A script's __gc that fails
    /// comes out as a <see cref="LuaException"/>; the collection runs as a protected call so that error cannot unwind
    /// through this frame.
    /// </summary>
    public void Collect()
    {
        var L = Live();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _collectRef);
        Call(L, 0, 0);
    }

    public void Dispose()
    {
        if (Handle == 0) return;
        _owner.Assert(nameof(Dispose));
        var L = Handle;
        Handle = 0;
        // The cached lua_State may be one of this state's coroutines, whose address a later state can reuse.
        if (t_last == this) { t_lastL = 0; t_last = null; }
        lua_close(L);
        _ceiling?.Dispose();
        _self.Free();
    }

    /// <summary>Queues a registry reference dropped without Dispose; any thread may call it.</summary>
    internal void ReleaseLater(int reference)
    {
        if (Handle == 0) return;
        _pendingReleases.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    /// <summary>Releases the references queued by <see cref="ReleaseLater"/>; main thread.</summary>
    internal void ReleasePending()
    {
        if (Volatile.Read(ref _pendingCount) == 0) return;
        while (_pendingReleases.TryDequeue(out var reference))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
        }
    }

    /// <summary>
    /// Runs before a call from C# into Lua that no Lua call is under (a call from Lua into C# that calls back does not
    /// count). The profiler uses it to tell Lua's time from the host's; null when unused.
    /// </summary>
    public Action? EnteringFromHost { get; set; }

    private int _callDepth;

    // lua_pcall with the host-entry count both pcall wrappers keep for EnteringFromHost.
    private int ProtectedCall(nint L, int nargs, int nresults, int handler)
    {
        try
        {
            if (_callDepth++ == 0) EnteringFromHost?.Invoke();
            return lua_pcall(L, nargs, nresults, handler);
        }
        finally
        {
            _callDepth--;
        }
    }

    /// <summary>pcall with the traceback handler; throws <see cref="LuaException"/> on error.</summary>
    internal void Call(nint L, int nargs, int nresults)
    {
        var handler = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(L, handler);
        var status = ProtectedCall(L, nargs, nresults, handler);
        lua_remove(L, handler);
        if (status != LUA_OK) throw PopError(L, status);
    }

    /// <summary>Pushes the traceback handler; the function and its arguments go above it.</summary>
    internal void PushTraceback(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    /// <summary>
    /// pcall of the function above the handler at index handler (pushed by <see cref="PushTraceback"/>); on error the
    /// stack is cut back below the handler and <see cref="LuaException"/> is thrown.
    /// </summary>
    internal void CallAbove(nint L, int handler, int nargs, int nresults)
    {
        var status = ProtectedCall(L, nargs, nresults, handler);
        if (status == LUA_OK) return;
        var error = PopError(L, status);
        lua_settop(L, handler - 1);
        throw error;
    }

    /// <summary>The main lua_State, for a call made on the owner thread to a state that is not disposed.</summary>
    internal nint Live([CallerMemberName] string call = "")
    {
        // Disposed first: a delegate kept past its state may be invoked from any thread, and reading the cleared
        // handle is safe anywhere.
        var L = Handle;
        if (L == 0) throw new ObjectDisposedException(nameof(LuaState), LuaArgs.DestroyedMessage);
        _owner.Assert(call);
        return L;
    }

    private object?[] PopResults(nint L, int top)
    {
        var count = lua_gettop(L) - top;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++) results[i] = ToValue(L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    // The handler appends "\nstack traceback:" to the message; split it back into the two parts.
    // A memory error raised by the ceiling says so, with what the state holds.
    private LuaException PopError(nint L, int? status)
    {
        var text = lua_tostring(L, -1) ?? "(error object is a " + TypeName(L, -1) + " value)";
        lua_pop(L, 1);
        const string Marker = "\nstack traceback:";
        var at = status == null ? -1 : text.IndexOf(Marker, StringComparison.Ordinal);
        var message = at < 0 ? text : text[..at];
        var traceback = at < 0 ? null : text[(at + 1)..];
        var slot = LuaExceptionSlot.Take(message);
        if (_ceiling is { } ceiling && message.Contains("not enough memory", StringComparison.Ordinal) && ceiling.TakeRefusal(out var refused))
            message += " " + CeilingNote(ceiling, refused);
        return new LuaException(message, traceback, slot);
    }

    private static string CeilingNote(LuaMemoryCeiling ceiling, long refusedBytes) =>
        $"(the Lua memory ceiling of {Megabytes(ceiling.LimitBytes)} was reached: the state holds {Megabytes(ceiling.UsedBytes)}, " +
        $"and {Megabytes(refusedBytes)} more was asked for)";

    private static string Megabytes(long bytes) =>
        (bytes / 1048576.0).ToString(bytes % 1048576 == 0 ? "0" : "0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    private int LoadTraceback()
    {
        const string Handler = """
            local traceback, tostring = debug.traceback, tostring
            return function(e)
              -- Level 2 is the frame that raised (level 1 is this handler). Not a tail call: that would drop the
              -- handler's frame and make level 2 one frame too high.
              local text = traceback(tostring(e), 2)
              return text
            end
            """;
        var L = Handle;
        if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(Handler), "=traceback") != LUA_OK ||
            lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            throw PopError(L, null);
        }

        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
