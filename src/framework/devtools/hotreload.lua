-- Hot reload of required modules (development runs). Returns reload(key, source): every module in
-- package.loaded whose script key is key is compiled again from source and run; its functions then take
-- the place of the old ones in the table require returned, and every reference to an old function that
-- Lua can reach (tables from the registry down, closures' upvalues) is pointed at the new one. The old
-- table's data and the module's local state (upvalues that hold no function) stay. A module that
-- defines __reload(old) decides itself what to keep: it runs on the new table, and then the old table
-- takes the new table's contents.
-- The new chunk runs under a time budget: an instruction-count hook abandons it past the budget, with
-- the JIT compiler off while it runs, since compiled loops do not call hooks. A module whose result
-- changes between a table and anything else is refused, so package.loaded keeps the table callers hold.
local pairs, next, type, rawget, rawset, load, xpcall, tostring = pairs, next, type, rawget, rawset, load, xpcall, tostring
local getupvalue, setupvalue, upvaluejoin, getinfo = debug.getupvalue, debug.setupvalue, debug.upvaluejoin, debug.getinfo
local getregistry, getmetatable, traceback = debug.getregistry, debug.getmetatable, debug.traceback
local gethook, sethook = debug.gethook, debug.sethook
local lower, gsub = string.lower, string.gsub
local gettime = require('socket.core').gettime
local jit = jit

-- Instructions between two looks at the clock.
local CHECK_INSTRUCTIONS = 1000

local function keyOf(name)
  local key = lower(name)
  if key:sub(-4) == '.lua' then key = key:sub(1, -5) end
  return (gsub(key, '%.', '/')) .. '.lua'
end

local function fromChunk(f, source)
  if type(f) ~= 'function' then return false end
  local info = getinfo(f, 'S')
  return info.what ~= 'C' and info.source == source
end

-- Every Lua function of the chunk reachable from a table: its fields (nested tables too) and, through
-- their upvalues, the chunk's local functions.
local function chunkFunctions(root, source)
  local found, seen, stack = {}, {}, { root }
  while #stack > 0 do
    local v = stack[#stack]
    stack[#stack] = nil
    if not seen[v] then
      seen[v] = true
      if type(v) == 'table' then
        for _, x in next, v do
          if type(x) == 'table' or fromChunk(x, source) then stack[#stack + 1] = x end
        end
      else
        found[#found + 1] = v
        local i = 1
        while true do
          local name, x = getupvalue(v, i)
          if name == nil then break end
          if fromChunk(x, source) then stack[#stack + 1] = x end
          i = i + 1
        end
      end
    end
  end
  return found
end

-- The old chunk's upvalues by name: the first function found that has each one.
local function upvalueIndex(functions)
  local index = {}
  for _, f in ipairs(functions) do
    local i = 1
    while true do
      local name, value = getupvalue(f, i)
      if name == nil then break end
      if index[name] == nil then index[name] = { f = f, i = i, value = value } end
      i = i + 1
    end
  end
  return index
end

-- Pairs old and new functions by their place in the module's tables.
-- Only functions of the module's own chunk are paired: a field holding a library function is left alone.
local function pairFields(old, new, oldRoot, newRoot, swaps, seen, source)
  if seen[new] then return end
  seen[new] = true
  for k, nv in pairs(new) do
    local ov = rawget(old, k)
    if fromChunk(nv, source) and fromChunk(ov, source) then
      swaps[ov] = nv
    elseif type(nv) == 'table' and type(ov) == 'table' and nv ~= newRoot and ov ~= oldRoot then
      pairFields(ov, nv, oldRoot, newRoot, swaps, seen, source)
    end
  end
end

-- The new functions' upvalues: the module table becomes the old one; local functions pair with the
-- old ones of the same name; other locals share the old cell (keeping its value) unless keepState is off.
local function adoptUpvalues(newFunctions, oldIndex, old, new, swaps, keepState, source)
  for _, f in ipairs(newFunctions) do
    local i = 1
    while true do
      local name, value = getupvalue(f, i)
      if name == nil then break end
      local before = oldIndex[name]
      if value == new then
        setupvalue(f, i, old)
      elseif type(value) == 'function' then
        if before and before.value ~= value and fromChunk(value, source) and fromChunk(before.value, source) and swaps[before.value] == nil then
          swaps[before.value] = value
        end
      elseif keepState and before and type(before.value) ~= 'function' then
        upvaluejoin(f, i, before.f, before.i)
      end
      i = i + 1
    end
  end
end

-- The old table takes the new code: functions replaced, removed ones dropped, data kept (new fields added).
local function patch(old, new, oldRoot, newRoot, seen)
  if seen[new] then return end
  seen[new] = true
  for k, nv in pairs(new) do
    local ov = rawget(old, k)
    if type(nv) == 'function' then
      rawset(old, k, nv)
    elseif type(nv) == 'table' and type(ov) == 'table' and nv ~= newRoot and ov ~= oldRoot then
      patch(ov, nv, oldRoot, newRoot, seen)
    elseif ov == nil then
      rawset(old, k, nv == newRoot and oldRoot or nv)
    end
  end
  for k, ov in pairs(old) do
    if type(ov) == 'function' and rawget(new, k) == nil then rawset(old, k, nil) end
  end
end

local function replaceAll(old, new)
  for k in pairs(old) do
    if rawget(new, k) == nil then rawset(old, k, nil) end
  end
  for k, v in pairs(new) do rawset(old, k, v == new and old or v) end
end

-- Points every reachable reference to an old function at its new one: table values and upvalues.
-- Keys are left alone. Returns how many references changed.
local function swapReferences(swaps, skip)
  local seen, stack, changed = { [swaps] = true, [skip] = true }, { getregistry() }, 0
  while #stack > 0 do
    local v = stack[#stack]
    stack[#stack] = nil
    if not seen[v] then
      seen[v] = true
      if type(v) == 'table' then
        for k, x in next, v do
          local to = swaps[x]
          if to ~= nil then
            rawset(v, k, to)
            changed = changed + 1
            x = to
          end
          local tk, tx = type(k), type(x)
          if tk == 'table' or tk == 'function' then stack[#stack + 1] = k end
          if tx == 'table' or tx == 'function' then stack[#stack + 1] = x end
        end
        local mt = getmetatable(v)
        if mt ~= nil then stack[#stack + 1] = mt end
      elseif getinfo(v, 'S').what ~= 'C' then
        local i = 1
        while true do
          local name, x = getupvalue(v, i)
          if name == nil then break end
          local to = swaps[x]
          if to ~= nil then
            setupvalue(v, i, to)
            changed = changed + 1
            x = to
          end
          local tx = type(x)
          if tx == 'table' or tx == 'function' then stack[#stack + 1] = x end
          i = i + 1
        end
      end
    end
  end
  return changed
end

-- Runs the chunk as require would, abandoning it past budget seconds; a Lua hook and the JIT compiler are
-- as they were afterwards.
local function runWithin(chunk, name, budget)
  local hook, mask, count = gethook()
  local jitOn = jit.status()
  local deadline = gettime() + budget
  local message = name .. ' did not finish loading within ' .. budget .. ' s'
  jit.off()
  sethook(function()
    if gettime() > deadline then error(message, 0) end
  end, '', CHECK_INSTRUCTIONS)
  local ok, result = xpcall(chunk, traceback, name)
  -- A host's hook (the debugger's) reads as a string here and cannot be set back from Lua: HotReload.cs does.
  if type(hook) == 'function' then sethook(hook, mask, count) else sethook() end
  if jitOn then jit.on() end
  return ok, result
end

local function kind(value)
  return type(value) == 'table' and 'a table' or 'a ' .. type(value)
end

local function reloadModule(name, source, budget)
  local chunkName = '@' .. name
  local chunk, compileError = load(source, chunkName, 't')
  if chunk == nil then return nil, compileError end
  local old = package.loaded[name]
  local ok, new = runWithin(chunk, name, budget)
  if not ok then return nil, new end
  if new == nil then new = true end
  if (type(old) == 'table') ~= (type(new) == 'table') then
    return nil, name .. ' returned ' .. kind(new) .. ' where it returned ' .. kind(old) ..
      ': the reload is refused and the module keeps what its callers hold'
  end
  if type(old) ~= 'table' then
    package.loaded[name] = new
    return 0, 0
  end
  local custom = type(rawget(new, '__reload')) == 'function'
  if custom then
    local done, failure = xpcall(new.__reload, traceback, old)
    if not done then return nil, failure end
  end
  local swaps = {}
  pairFields(old, new, old, new, swaps, {}, chunkName)
  local oldIndex = upvalueIndex(chunkFunctions(old, chunkName))
  adoptUpvalues(chunkFunctions(new, chunkName), oldIndex, old, new, swaps, not custom, chunkName)
  if custom then replaceAll(old, new) else patch(old, new, old, new, {}) end
  local functions = 0
  for _ in pairs(swaps) do functions = functions + 1 end
  return functions, swapReferences(swaps, new)
end

-- Returns the number of modules reloaded, of functions replaced and of references moved; or nil and
-- the error of the first module that failed (that module keeps its old code). budget is the seconds a
-- module's chunk may run.
return function(key, source, budget)
  local names = {}
  for name in pairs(package.loaded) do
    if type(name) == 'string' and keyOf(name) == key then names[#names + 1] = name end
  end
  local modules, functions, references = 0, 0, 0
  for _, name in ipairs(names) do
    local f, r = reloadModule(name, source, budget)
    if f == nil then return nil, tostring(r) end
    modules, functions, references = modules + 1, functions + f, references + r
  end
  return modules, functions, references
end
