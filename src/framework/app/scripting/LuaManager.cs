using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// The Lua host: it owns the one Lua state, built with the native libraries and the bound classes
/// when the component is created; <see cref="InitStart"/> starts Lua once the hall's bundles are in,
/// runs the entry chunk and attaches the per-frame driver.
/// </summary>
public sealed class LuaManager : Behaviour
{
    /// <summary>The Lua text that starts the hall.</summary>
    public const string EntryChunk = "local Main = require('Main') Main.Init() Main.Start()";

    /// <summary>The running hall's instance, set when the component is created.</summary>
    public static LuaManager? inst { get => Session.LuaHost; set => Session.LuaHost = value; }

    /// <summary>True once the running hall's entry chunk has run.</summary>
    public static bool isStartOk { get => Session.LuaStarted; set => Session.LuaStarted = value; }

    /// <summary>The chunk <see cref="InitStart"/> runs after the start script; spec runs start no hall and run none.</summary>
    internal static string entryChunk { get => Session.EntryChunk; set => Session.EntryChunk = value; }

    /// <summary>The memory ceiling of the state the host creates; the application sets it before the host is created.</summary>
    internal static long memoryCeilingBytes { get => Session.MemoryCeilingBytes; set => Session.MemoryCeilingBytes = value; }

    /// <summary>Runs once the start script has run, before the entry chunk (development tools install themselves).</summary>
    internal static Action<LuaState>? started { get => Session.LuaReady; set => Session.LuaReady = value; }

    /// <summary>Registers the bound classes in a new state; the application sets it before the host is created.</summary>
    internal static Action<LuaState>? Bind { get => Session.Bind; set => Session.Bind = value; }

    private static AppHallState Session => AppHallState.Current;

    /// <summary>The chunk that gives the bound classes the names scripts use, run first when Lua starts; the application sets it with <see cref="Bind"/>.</summary>
    internal static string? AliasChunk { get => Session.AliasChunk; set => Session.AliasChunk = value; }

    /// <summary>The Lua state; null after <see cref="Close"/>.</summary>
    public LuaState? lua;

    /// <summary>The per-frame driver; null until <see cref="StartLooper"/> and after <see cref="Close"/>.</summary>
    public LuaLooper? loop;

    /// <summary>The search path added for the current game module in development mode.</summary>
    public string? lastGameLuaPath;

    protected override void OnCreated()
    {
        inst = this;
        // Lua drives scene changes; the state must outlive the scene it started in.
        World.Scenes.KeepAcrossSceneChanges(SceneObject);
        // The state's native libraries (pb, struct, lpeg, bit, cjson, socket.core, mime.core) open with it.
        lua = new LuaState(ZEBFrame_LuaLoader.inst, memoryCeilingBytes);
        Bind?.Invoke(lua);
    }

    /// <summary>Starts Lua: wait functions on <see cref="Main"/>, search paths, the start script, the entry chunk, the driver.</summary>
    public void InitStart()
    {
        var state = lua ?? throw new InvalidOperationException("the Lua state is closed");
        try
        {
            state.RoutineHost = new MainRoutineHost(Main.Inst);
            InitLuaPath();
            state.Start(AliasChunk);
            started?.Invoke(state);
            if (entryChunk.Length > 0) state.DoString(entryChunk, "=Main");
        }
        catch (LuaException e)
        {
            ReportFault(e.Message, e.LuaTraceback);
            return;
        }
        StartLooper();
        isStartOk = true;
    }

    /// <summary>Development mode: the hall's sources, then the binding layer's Lua folder, become search paths.</summary>
    public void InitLuaPath()
    {
        var loader = ZEBFrame_LuaLoader.inst;
        if (loader.beZip) return;
        AddSearchPath(ZEBFrame_AppConst.ClientLuaRoot);
        AddSearchPath(ZEBFrame_AppConst.FrameworkRoot + "/Lua");
    }

    /// <summary>
    /// Development mode: the current game module's Script folder replaces the previous module's. A module folder laid
    /// out for the packer (linked as <c>_Game/&lt;module&gt;</c>) has no Script folder: its Lua bundle's folder
    /// (<c>&lt;module&gt;_lua</c>) serves instead.
    /// </summary>
    public void InitGameLuaPath()
    {
        var loader = ZEBFrame_LuaLoader.inst;
        if (loader.beZip) return;
        if (lastGameLuaPath is not null) loader.searchPaths.Remove(lastGameLuaPath);
        lastGameLuaPath = null;
        var module = ZEBFrame_AppConst.GamePath;
        if (!Directory.Exists(module)) return;
        var script = module + "/" + BundlePacker.DevelopmentScriptFolder;
        var packed = module + "/" + Path.GetFileName(module) + "_lua";
        lastGameLuaPath = !Directory.Exists(script) && Directory.Exists(packed) ? packed : script;
        loader.searchPaths.Add(lastGameLuaPath);
    }

    /// <summary>Attaches the per-frame driver to Main's object.</summary>
    public void StartLooper()
    {
        loop = Main.AddComponent<LuaLooper>();
        loop.luaState = lua;
    }

    /// <summary>Runs a script read through the loader.</summary>
    public object?[]? DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>The Lua function at a dotted global path; null (and a logged miss) when there is none.</summary>
    public LuaFunction? GetFunction(string func)
    {
        if (lua is null) return null;
        var function = lua.GetFunction(func);
        if (function is null) Util.LogWarning("Lua function not found: " + func);
        return function;
    }

    /// <summary>The Lua table at a dotted global path; null (and a logged miss) when there is none.</summary>
    public LuaTable? GetTable(string tableName)
    {
        if (lua is null) return null;
        var table = lua.GetTable(tableName);
        if (table is null) Util.LogWarning("Lua table not found: " + tableName);
        return table;
    }

    /// <summary>Calls the Lua function at a dotted global path; null when there is none, else its results.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        using var function = GetFunction(funcName);
        return function?.Invoke(args);
    }

    /// <summary>A full Lua garbage collection.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Destroys the driver and closes the Lua state.</summary>
    public void Close()
    {
        if (loop is not null) EngineObject.DestroyNow(loop);
        loop = null;
        lua?.Dispose();
        lua = null;
    }

    protected override void OnDestroyed()
    {
        Close();
        if (inst == this) inst = null;
    }

    private static void AddSearchPath(string path)
    {
        var paths = ZEBFrame_LuaLoader.inst.searchPaths;
        if (!paths.Contains(path)) paths.Add(path);
    }

    // The message carries Lua's file:line; the traceback follows it in the log.
    private static void ReportFault(string message, string? traceback)
    {
        Util.LogError("Lua start failed: " + message + (traceback is null ? "" : "\n" + traceback));
        if (StartupFault.ShowScriptFaults) StartupFault.Show("Lua start failed: " + message);
    }
}
