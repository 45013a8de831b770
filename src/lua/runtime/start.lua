-- Start script of the binding layer: beat events, frame time, wait functions. Receives the C# wait entry points
-- and returns the frame functions the per-frame driver calls.
local waitseconds, waitframe, waitroutine = ...
local xpcall, traceback, error, unpack = xpcall, debug.traceback, error, unpack
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status

-- An event: handlers added with an optional self, called in order. Adding or removing during a call affects the
-- next call only. A failing handler does not stop the others; the first error is raised after all have run.
local Event = {}
Event.__index = Event

function event(name)
  return setmetatable({ name = name, list = {} }, Event)
end

function Event:Add(func, obj)
  local list = { unpack(self.list) }
  list[#list + 1] = { func, obj }
  self.list = list
end

function Event:Remove(func, obj)
  local list = {}
  local removed = false
  for _, h in ipairs(self.list) do
    if not removed and h[1] == func and h[2] == obj then removed = true else list[#list + 1] = h end
  end
  self.list = list
end

function Event:Count() return #self.list end

function Event:Clear() self.list = {} end

local function call_handler(h, ...)
  if h[2] ~= nil then return h[1](h[2], ...) end
  return h[1](...)
end

function Event:__call(...)
  local failure
  for _, h in ipairs(self.list) do
    local ok, e = xpcall(call_handler, traceback, h, ...)
    if not ok and failure == nil then failure = e end
  end
  if failure ~= nil then error(self.name .. ': ' .. tostring(failure), 0) end
end

UpdateBeat = event('UpdateBeat')
LateUpdateBeat = event('LateUpdateBeat')
FixedUpdateBeat = event('FixedUpdateBeat')

Time = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, time = 0, unscaledTime = 0, frameCount = 0 }

-- Wait functions: the host runs a frame routine behind each wait and resumes the Lua coroutine when it ends.
local stopped = setmetatable({}, { __mode = 'k' })

local function continue(co, ...)
  if stopped[co] or status(co) ~= 'suspended' then return end
  local ok, e = resume(co, ...)
  if not ok then error(traceback(co, tostring(e)), 0) end
end

local function current(what)
  local co = running()
  if co == nil then error(what .. ' must be called inside a coroutine', 3) end
  return co
end

function coroutine.start(f, ...)
  local co = create(f)
  continue(co, ...)
  return co
end

function coroutine.stop(co) stopped[co] = true end

function coroutine.wait(seconds)
  waitseconds(current('coroutine.wait'), seconds)
  return yield()
end

function coroutine.step()
  waitframe(current('coroutine.step'))
  return yield()
end

function coroutine.waitforroutine(routine)
  waitroutine(current('coroutine.waitforroutine'), routine)
  return yield()
end

local frame = {}

function frame.update(deltaTime, unscaledDeltaTime)
  Time.deltaTime, Time.unscaledDeltaTime = deltaTime, unscaledDeltaTime
  Time.time = Time.time + deltaTime
  Time.unscaledTime = Time.unscaledTime + unscaledDeltaTime
  Time.frameCount = Time.frameCount + 1
  UpdateBeat()
end

function frame.lateupdate() LateUpdateBeat() end

function frame.fixedupdate(fixedDeltaTime)
  Time.fixedDeltaTime = fixedDeltaTime
  FixedUpdateBeat()
end

frame.continue = continue

return frame
