using System.Text;
using Corvane.Lua;
using static Corvane.Lua.LuaNative;

namespace Corvane;

// Compiled traces run no hooks. Rather than interpreting everything while a breakpoint is set, the functions of the
// files with breakpoints are kept from compiling (jit.off(f, true): the function and those it defines), found by a
// walk of what Lua can reach from the registry; the rest of the hall stays compiled (LuaDebugger.Traces.cs). A step
// may stop anywhere, so while one is active the JIT is off altogether.
public sealed unsafe partial class LuaDebugger
{
    private const string MarkChunk = """
        local getinfo, getupvalue, getmetatable, getfenv, type, next = debug.getinfo, debug.getupvalue, debug.getmetatable, getfenv, type, next
        local lower, gsub, sub = string.lower, string.gsub, string.sub
        local function keyOf(source)
          if sub(source, 1, 1) ~= '@' then return nil end
          local name = sub(source, 2)
          return name, gsub(gsub(lower(name), '%.lua$', ''), '%.', '/') .. '.lua'
        end
        return function(files, switch, sources)
          if sources then for k in next, sources do sources[k] = nil end end
          local seen, stack, n, count = {}, { debug.getregistry() }, 1, 0
          local function push(x)
            local t = type(x)
            if (t == 'table' or t == 'function' or t == 'userdata' or t == 'thread') and not seen[x] then n = n + 1 stack[n] = x end
          end
          while n > 0 do
            local v = stack[n]
            stack[n] = nil
            n = n - 1
            if not seen[v] then
              seen[v] = true
              local t = type(v)
              if t == 'table' then
                for k, x in next, v do push(k) push(x) end
                push(getmetatable(v))
              elseif t == 'function' then
                local info = getinfo(v, 'S')
                local name, key = keyOf(info.source)
                if name and (files[key] or files[name]) then
                  switch(v, true)
                  count = count + 1
                  if sources then sources[info.source] = true end
                end
                local i = 1
                while getupvalue(v, i) do push(select(2, getupvalue(v, i))) i = i + 1 end
                if info.what ~= 'C' then push(getfenv(v)) end
              elseif t == 'userdata' then
                push(getmetatable(v))
              end
            end
          end
          return count
        end
        """;

    private int _markRef;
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
        if (_markRef == 0)
        {
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(MarkChunk), "=debugger") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
            {
                Util.LogError("the debugger's function walk did not load: " + lua_tostring(L, -1));
                lua_settop(L, top);
                return;
            }
            _markRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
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

    private void SwitchEngineForSteps()
    {
        var off = _step != StepMode.None;
        if (off == _engineOff || _state is not { IsClosed: false } state) return;
        _engineOff = off;
        luaJIT_setmode(state.Handle, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_FLUSH);
        luaJIT_setmode(state.Handle, 0, LUAJIT_MODE_ENGINE | (off ? LUAJIT_MODE_OFF : LUAJIT_MODE_ON));
    }
}
