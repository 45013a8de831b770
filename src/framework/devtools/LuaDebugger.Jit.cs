using Corvane.Lua;
using static Corvane.Lua.LuaNative;

namespace Corvane;

// Compiled traces run no hooks. Rather than interpreting everything while a breakpoint is set, the functions of the
// files with breakpoints are kept from compiling (jit.off(f, true): the function and those it defines), found by a
// walk of what Lua can reach from the registry; the rest of the hall stays compiled (LuaDebugger.Traces.cs). A step
// may stop anywhere, so while one is active the JIT is off altogether.
public sealed unsafe partial class LuaDebugger
{
    private int _loadedFiles = -1;
    private readonly HashSet<string> _keptInterpreted = new(StringComparer.Ordinal);
    private bool _engineOff;

    // The files' script keys ("hall/ui.lua", as the loader names them) and paths, for the walk to match chunk names against.
    private void KeepBreakpointFilesInterpreted()
    {
        if (_state is not { IsClosed: false } state) return;
        var files = ZEBFrame_LuaLoader.inst.developmentFiles;
        _loadedFiles = files.Count;
        var wanted = _breakpoints.Keys.ToHashSet(StringComparer.Ordinal);
        var released = _keptInterpreted.Where(path => !wanted.Contains(path)).ToList();
        if (released.Count > 0) Switch(state.Handle, released, files, on: true);
        if (wanted.Count > 0)
        {
            Switch(state.Handle, wanted, files, on: false);
            FlushTracesOfBreakpointFiles(state.Handle);
        }
        _keptInterpreted.Clear();
        _keptInterpreted.UnionWith(wanted);
    }

    private void Switch(nint L, IEnumerable<string> paths, Dictionary<string, string> files, bool on)
    {
        var top = lua_gettop(L);
        if (!LoadWalk(L)) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _markRef);
        lua_newtable(L);
        var set = lua_gettop(L);
        foreach (var path in paths)
        {
            lua_pushboolean(L, 1);
            lua_setfield(L, set, path);
            foreach (var (key, file) in files)
            {
                if (file != path) continue;
                lua_pushboolean(L, 1);
                lua_setfield(L, set, key);
            }
        }
        lua_getglobal(L, "jit");
        lua_getfield(L, -1, on ? "on" : "off");
        lua_remove(L, -2);
        // the sources of the functions kept from the JIT, for the trace watch (LuaDebugger.Traces.cs)
        if (!on && _sourcesRef != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, _sourcesRef);
        else lua_pushnil(L);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK) Util.LogError("the debugger's function walk failed: " + lua_tostring(L, -1));
        lua_settop(L, top);
    }

    // A module required since the last walk may be in a file with breakpoints.
    private void KeepNewModulesInterpreted()
    {
        if (ZEBFrame_LuaLoader.inst.developmentFiles.Count == _loadedFiles) return;
        _pathOfSource.Clear();
        if (_breakpoints.Count > 0) KeepBreakpointFilesInterpreted();
        else _loadedFiles = ZEBFrame_LuaLoader.inst.developmentFiles.Count;
    }

    // After the step the JIT is on again only if it was on before (the machine-code guard may have switched it off).
    private void SwitchEngineForSteps()
    {
        var off = _step != StepMode.None;
        if (off == _engineOff || _state is not { IsClosed: false } state) return;
        _engineOff = off;
        var L = state.Handle;
        if (off) _engineWasOn = EngineIsOn(L);
        luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_FLUSH);
        if (off || _engineWasOn) luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | (off ? LUAJIT_MODE_OFF : LUAJIT_MODE_ON));
    }

    private bool _engineWasOn;

    private static bool EngineIsOn(nint L)
    {
        lua_getglobal(L, "jit");
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return false;
        }
        lua_getfield(L, -1, "status");
        var on = lua_pcall(L, 0, 1, 0) == LUA_OK && lua_toboolean(L, -1) != 0;
        lua_pop(L, 2);
        return on;
    }
}
