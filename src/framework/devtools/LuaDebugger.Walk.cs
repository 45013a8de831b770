/*
 * One Lua chunk does the walking, and C# loads it once per state and keeps the two functions it
 * returns as registry references. Both run the same depth-first walk, which hands a visitor each
 * function together with its info, and each coroutine with none, so the visitor tells them apart
 * by the missing info. LoadWalk has to return true before either reference is used. AttachToState
 * zeroes both when the state changes, since a reference means nothing in another state.
 */
using static Corvane.Lua.LuaNative;

namespace Corvane;

// What Lua can reach from the registry: tables (keys, values, metatables), functions (upvalues, environments),
// userdata metatables, and the frames of coroutines (their functions and locals). The debugger walks it to find the
// functions of files with breakpoints (LuaDebugger.Jit.cs) and the coroutines to list as threads.
public sealed unsafe partial class LuaDebugger
{
    private const string WalkChunk = """
        local getinfo, getlocal, getupvalue, getmetatable, getfenv = debug.getinfo, debug.getlocal, debug.getupvalue, debug.getmetatable, getfenv
        local type, next, select, status = type, next, select, coroutine.status
        local lower, gsub, sub = string.lower, string.gsub, string.sub
        local function walk(visit)
          local seen, stack, n = {}, { debug.getregistry() }, 1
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
                visit(v, info)
                local i = 1
                while getupvalue(v, i) do push(select(2, getupvalue(v, i))) i = i + 1 end
                if info.what ~= 'C' then push(getfenv(v)) end
              elseif t == 'userdata' then
                push(getmetatable(v))
              elseif t == 'thread' then
                visit(v)
                for level = 0, 1e6 do
                  local frame = getinfo(v, level, 'f')
                  if not frame then break end
                  push(frame.func)
                  local i = 1
                  while getlocal(v, level, i) do push(select(2, getlocal(v, level, i))) i = i + 1 end
                end
              end
            end
          end
        end
        local function keyOf(source)
          if sub(source, 1, 1) ~= '@' then return nil end
          local name = sub(source, 2)
          return name, gsub(gsub(lower(name), '%.lua$', ''), '%.', '/') .. '.lua'
        end
        -- Switches the functions of these files (by path or script key); their sources go into sources.
        local function mark(files, switch, sources)
          if sources then for k in next, sources do sources[k] = nil end end
          local count = 0
          walk(function(f, info)
            if not info then return end
            local name, key = keyOf(info.source)
            if name and (files[key] or files[name]) then
              switch(f, true)
              count = count + 1
              if sources then sources[info.source] = true end
            end
          end)
          return count
        end
        -- The coroutines that have not finished.
        local function threads()
          local list = {}
          walk(function(co, info)
            if not info and status(co) ~= 'dead' then list[#list + 1] = co end
          end)
          return list
        end
        return mark, threads
        """;

    /// <summary>
    /// Also tells whether the chunk is loaded: 0 means not yet.
    /// </summary>
    private int _markRef;
    private int _threadsRef;

    /// <summary>
    /// On failure the stack is left as it was and no reference is set, so the next call tries
    /// again.
    /// </summary>
    private bool LoadWalk(nint L)
    {
        if (_markRef != 0) return true;
        var top = lua_gettop(L);
        if (!RunChunk(L, WalkChunk, 2))
        {
            // The message is read before the stack is cut back, which drops it.
            Util.LogError("the debugger's walk of Lua's values did not load: " + lua_tostring(L, -1));
            lua_settop(L, top);
            return false;
        }
        // luaL_ref pops the top value, and threads was returned last, so it is taken first.
        _threadsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _markRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return true;
    }
}
