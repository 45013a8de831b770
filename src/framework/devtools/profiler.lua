-- LuaJIT's sampling profiler over a run. Each sample adds to its stack (root first, folded with ';') and
-- to the Lua function it was taken in. A sample taken while a C function ran (a C# call, vm state 'C')
-- is counted when the call has returned to its Lua caller, so the caller carries the C# time; those
-- samples are counted apart too. Time the host spends outside Lua would land on the next function it
-- calls, so the host calls flush() before it enters Lua, and what arrives there counts as outside Lua.
-- Returns start(), stop() and flush(); stop() returns the folded stacks and the top list as text.
local profile = require('jit.profile')
local dumpstack, pairs, sort, format, concat = profile.dumpstack, pairs, table.sort, string.format, table.concat
local getinfo = debug.getinfo

local intervalMs = ...
local stacks, self, native, total, outside = {}, {}, {}, 0, 0
local flushName

-- One line, so that a sample taken at its entry and the name it records read the same.
local function flush() if flushName == nil then flushName = 'profiler:' .. debug.getinfo(1, 'l').currentline end end

-- The first frame from a script (a chunk named '@...'): binding glue above it (FFI wrappers, the fault
-- shim, the object runtime, all named '=...') is part of the call the script made into C#.
local function scriptLevel(thread)
  for level = 0, 200 do
    local info = getinfo(thread, level, 'S')
    if info == nil then return 0 end
    if info.source:sub(1, 1) == '@' then return level end
  end
  return 0
end

local function sample(thread, samples, vmstate)
  if dumpstack(thread, 'pl', 1) == flushName then
    outside = outside + samples
    return
  end
  local level = scriptLevel(thread)
  local frames = {}
  for frame in dumpstack(thread, 'pF;', -200):gmatch('[^;]+') do frames[#frames + 1] = frame end
  local leafAt = math.max(1, #frames - level)
  local stack = concat(frames, ';', 1, leafAt)
  local leaf = frames[leafAt] or '?'
  stacks[stack] = (stacks[stack] or 0) + samples
  self[leaf] = (self[leaf] or 0) + samples
  if vmstate == 'C' or level > 0 then native[leaf] = (native[leaf] or 0) + samples end
  total = total + samples
end

local function start()
  flush()
  profile.start('fi' .. intervalMs, sample)
end

local function stop(topCount)
  profile.stop()
  local lines = {}
  for stack, n in pairs(stacks) do lines[#lines + 1] = stack .. ' ' .. n end
  if outside > 0 then lines[#lines + 1] = '[outside Lua] ' .. outside end
  sort(lines)
  local leaves = {}
  for name, n in pairs(self) do leaves[#leaves + 1] = { name = name, n = n } end
  sort(leaves, function(a, b) if a.n ~= b.n then return a.n > b.n end return a.name < b.name end)
  local top = {
    format('%d samples of %d ms in Lua (C# calls included), %d outside Lua', total, intervalMs, outside),
    format('%8s %6s %8s  %s', 'samples', '%', 'in C#', 'function'),
  }
  for i = 1, math.min(topCount, #leaves) do
    local leaf = leaves[i]
    top[#top + 1] = format('%8d %5.1f%% %8d  %s', leaf.n, 100 * leaf.n / total, native[leaf.name] or 0, leaf.name)
  end
  return concat(lines, '\n') .. (#lines > 0 and '\n' or ''), concat(top, '\n') .. '\n'
end

return start, stop, flush
