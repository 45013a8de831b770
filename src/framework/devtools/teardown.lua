-- Development runs: notes where scripts add beat handlers and start connections, so that when a game
-- module is unloaded what its scripts left behind can be named with the file:line that made it.
-- Returns report(names): for the module's script names (one a line), the beat handlers and the connection triggers
-- found (nil for none), then each C# object held as its text and the object;
-- caller(): the chunk name and file:line of the script code that called into C#; and definition(f): the same for
-- where function f is defined.
local getinfo, type, pairs, ipairs, rawget, tostring, concat, sort = debug.getinfo, type, pairs, ipairs, rawget, tostring, table.concat, table.sort
local next, getupvalue, unpack = next, debug.getupvalue, unpack

local function site(level)
  local info = getinfo(level + 1, 'Sl')
  return info and (info.short_src .. ':' .. tostring(info.currentline)) or '?'
end

local function defined(f)
  local info = getinfo(f, 'S')
  return info.short_src .. ':' .. tostring(info.linedefined)
end

local Event = getmetatable(UpdateBeat)
local add = Event.Add
function Event:Add(func, obj)
  add(self, func, obj)
  self.list[#self.list].where = site(2)
end

local connections = {}
local Launcher = IO.Launcher
local start, stop, stopAll = Launcher.Start, Launcher.Stop, Launcher.StopAll
Launcher.Start = function(tag, args, trigger)
  start(tag, args, trigger)
  connections[tag] = { trigger = trigger, where = site(2) }
end
Launcher.Stop = function(tag)
  stop(tag)
  connections[tag] = nil
end
Launcher.StopAll = function()
  stopAll()
  connections = {}
end

-- C# objects (userdata still alive) in the module's tables and in its functions' local state.
local function heldObjects(names, fromModule)
  local found, seen = {}, {}
  local function visit(value, path, depth)
    local kind = type(value)
    if kind == 'userdata' then
      if IsAlive(value) and not seen[value] then
        seen[value] = true
        found[#found + 1] = tostring(value) .. ' held in ' .. path
        found[#found + 1] = value
      end
    elseif (kind == 'table' or kind == 'function') and not seen[value] and depth < 8 then
      seen[value] = true
      if kind == 'table' then
        for k, v in next, value do visit(v, path .. '.' .. tostring(k), depth + 1) end
      elseif fromModule(value) then
        local i = 1
        while true do
          local name, v = getupvalue(value, i)
          if name == nil then break end
          visit(v, defined(value) .. ' local ' .. name, depth + 1)
          i = i + 1
        end
      end
    end
  end
  for _, name in ipairs(names) do
    visit(package.loaded[name] or package.loaded[(name:gsub('%.', '/'))], name, 0)
  end
  return found
end

local function lines(list)
  if #list == 0 then return nil end
  sort(list)
  return concat(list, '; ')
end

local function caller()
  -- level 1 is this function; the first frame of a script file (the binding's own chunks have '=' names) is
  -- the code that made the call
  for level = 2, 64 do
    local info = getinfo(level, 'Sl')
    if info == nil then return nil end
    if info.source:sub(1, 1) == '@' then return info.source, info.short_src .. ':' .. tostring(info.currentline) end
  end
end

local function definition(f)
  local info = getinfo(f, 'S')
  return info.source, info.short_src .. ':' .. tostring(info.linedefined)
end

local function report(list)
  local names, sources = {}, {}
  for name in list:gmatch('[^\n]+') do
    names[#names + 1] = name
    -- require('a/b') names its chunk with the slash; the loader reports it with a dot
    sources['@' .. name], sources['@' .. name:gsub('%.', '/')] = true, true
  end
  local function fromModule(f) return type(f) == 'function' and sources[getinfo(f, 'S').source] == true end
  local beats, triggers = {}, {}
  for _, beat in ipairs({ 'UpdateBeat', 'LateUpdateBeat', 'FixedUpdateBeat' }) do
    local event = rawget(_G, beat)
    for _, h in ipairs(event and event.list or {}) do
      if fromModule(h[1]) then beats[#beats + 1] = beat .. ' handler ' .. defined(h[1]) .. ' added at ' .. (h.where or '?') end
    end
  end
  for tag, c in pairs(connections) do
    if fromModule(c.trigger) then triggers[#triggers + 1] = "'" .. tag .. "' trigger " .. defined(c.trigger) .. ' started at ' .. c.where end
  end
  return lines(beats), lines(triggers), unpack(heldObjects(names, fromModule))
end

return report, caller, definition
