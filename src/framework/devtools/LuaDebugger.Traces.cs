using Corvane.Lua;
using static Corvane.Lua.LuaNative;

namespace Corvane;

// While the line hook is set, LuaJIT abandons every trace it starts recording, so what is compiled when a breakpoint
// is set is all that stays compiled. Only the traces that hold a function of a file with breakpoints (inlined into
// them, or returned into by a side trace) go: the trace's constants name each such function. A side trace is flushed
// through its root, known from the trace events heard since the debugger met the state; a trace with a root it does
// not know makes everything go.
public sealed unsafe partial class LuaDebugger
{
    private const string TraceWatchChunk = """
        local attach, flush, type = jit.attach, jit.flush, type
        local util = require('jit.util')
        local traceinfo, tracek, funcinfo = util.traceinfo, util.tracek, util.funcinfo
        local sources, rootOf = {}, {}
        local function onTrace(what, tr, _, _, parent)
          if what == 'start' then
            if parent then rootOf[tr] = rootOf[parent] or false else rootOf[tr] = tr end
          elseif what == 'flush' then
            rootOf = {}
          end
        end
        attach(onTrace, 'trace')
        local function holds(tr, nk)
          for idx = -nk, -1 do
            local k = tracek(tr, idx)
            local t = type(k)
            if (t == 'function' or t == 'proto') and sources[funcinfo(k).source] then return true end
          end
          return false
        end
        local function flushHolding()
          local roots = {}
          for tr = 1, 65535 do
            local info = traceinfo(tr)
            if info and holds(tr, info.nk) then
              local root = rootOf[tr]
              if not root then return false end
              roots[root] = true
            end
          end
          for root in pairs(roots) do flush(root) end
          return true
        end
        return sources, flushHolding, function() attach(onTrace) end
        """;

    // The chunk sources of the functions kept from the JIT (filled by the walk in LuaDebugger.Jit.cs), the flush,
    // and how to stop hearing trace events; 0 until the watch runs on the current state.
    private int _sourcesRef;
    private int _flushRef;
    private int _unwatchRef;

    private void WatchTraces(nint L)
    {
        if (_sourcesRef != 0) return;
        lua_getglobal(L, "jit");
        var jit = lua_type(L, -1) == LUA_TTABLE;
        lua_pop(L, 1);
        if (!jit) return;
        var top = lua_gettop(L);
        if (!RunChunk(L, TraceWatchChunk, 3))
        {
            Util.LogError("the debugger's trace watch did not start: " + lua_tostring(L, -1));
            lua_settop(L, top);
            return;
        }
        _unwatchRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _flushRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _sourcesRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void UnwatchTraces(nint L)
    {
        if (_unwatchRef == 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _unwatchRef);
        if (lua_pcall(L, 0, 0, 0) != LUA_OK) lua_pop(L, 1);
        foreach (var reference in (int[])[_unwatchRef, _flushRef, _sourcesRef]) luaL_unref(L, LUA_REGISTRYINDEX, reference);
        _unwatchRef = _flushRef = _sourcesRef = 0;
    }

    // The traces holding functions of the files with breakpoints go; all of them when that cannot be told.
    private void FlushTracesOfBreakpointFiles(nint L)
    {
        var selective = false;
        if (_flushRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _flushRef);
            if (lua_pcall(L, 0, 1, 0) == LUA_OK) selective = lua_toboolean(L, -1) != 0;
            else Util.LogError("the debugger's trace flush failed: " + lua_tostring(L, -1));
            lua_pop(L, 1);
        }
        if (!selective) luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_FLUSH);
    }
}
