-- Object runtime of a state: class tables, instance metatables, value types. Run once when a state is made.
-- The state passes the names of the class info fields it and the generated bindings reach (LuaSlot), so they are
-- spelled in one place.
local gc, tostr, eq, faultflag, raisefault, CLS, METHODS, IGET, ISET, SGET, SSET, MT = ...
local rawget, rawset, setmetatable, type, select, error, tostring = rawget, rawset, setmetatable, type, select, error, tostring
local ffi = require 'ffi'

local rt = {}

-- Userdata of C# objects to their handles; FFI entry points read handles here.
local H = setmetatable({}, { __mode = 'k' })
rt.H = H
-- Handles to their userdata, so one object stays one userdata while Lua holds it.
rt.cache = setmetatable({}, { __mode = 'v' })

-- A weak key survives the collection of a userdata that a finalizer brought back, so the entry goes here: its
-- handle is free after gc and may already name another object.
local function collect(u)
  H[u] = nil
  return gc(u)
end
rt.fault = ffi.cast('int32_t*', faultflag)
rt.raisefault = raisefault

local rawgetmetatable = debug.getmetatable

local function typename(v)
  local t = type(v)
  if t == 'userdata' then
    local mt = rawgetmetatable(v)
    if type(mt) == 'table' and rawget(mt, '__name') then return rawget(mt, '__name') end
  end
  return t
end
rt.typename = typename

-- Slow path of a failed argument check in an FFI entry: says which argument is wrong.
-- It is tail-called by the wrapper, so level 2 is the wrapper's caller. An expected name starting with '@' is a
-- required object (the receiver); other object arguments may be nil.
function rt.argerror(member, expected, ...)
  local n = select('#', ...)
  if n ~= #expected then
    error(member .. ': expected ' .. #expected .. ' argument' .. (#expected == 1 and '' or 's') .. ', got ' .. n, 2)
  end
  for i = 1, n do
    local v, want = select(i, ...), expected[i]
    local ok
    if want == 'number' then ok = type(v) == 'number'
    elseif want == 'boolean' then ok = type(v) == 'boolean'
    elseif want == 'string' then ok = v == nil or type(v) == 'string'
    elseif want == 'table' then ok = type(v) == 'table'
    elseif want:sub(1, 1) == '@' then
      want = want:sub(2)
      ok = v ~= nil and H[v] ~= nil
    else ok = v == nil or H[v] ~= nil end
    if not ok then error(member .. ': argument #' .. i .. ' expected ' .. want .. ', got ' .. typename(v), 2) end
  end
  error(member .. ': bad arguments', 2)
end

-- True for nil and for a C# object that was destroyed (IsAlive is registered by the state).
function IsNull(obj)
  return obj == nil or (type(obj) == 'userdata' and not IsAlive(obj))
end

-- A value by dotted global path ("Corvane.Util.Log"), or nil when a step is missing.
function rt.lookup(path)
  local v = _G
  for part in string.gmatch(path, '[^.]+') do
    local t = type(v)
    if t ~= 'table' and t ~= 'userdata' then return nil end
    v = v[part]
  end
  return v
end

local classes = {}
rt.classes = classes

-- Member tables chain to the base class's through __index tables, so a lookup walks the class chain without a
-- Lua loop (a loop inside a metamethod makes LuaJIT abandon the caller's trace).
local function chained(base)
  return base ~= nil and setmetatable({}, { __index = base }) or {}
end

-- Makes the class table cls (what Lua sees) and the metatable of its instances. Functions live in cls and, for
-- instance calls, in methods.
function rt.class(name, base)
  local b = base and classes[base] or nil
  local methods = chained(b and b[METHODS])
  local iget, iset = chained(b and b[IGET]), chained(b and b[ISET])
  local sget, sset = chained(b and b[SGET]), chained(b and b[SSET])
  local cls, mt = {}, { __name = name, __gc = collect, __tostring = tostr, __eq = eq }
  local info = { name = name, base = b, [CLS] = cls, [METHODS] = methods, [IGET] = iget, [ISET] = iset,
    [SGET] = sget, [SSET] = sset, [MT] = mt }
  mt.__index = function(self, k)
    local v = methods[k]
    if v ~= nil then return v end
    local g = iget[k]
    if g ~= nil then return g(self) end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = iset[k]
    if s ~= nil then return s(self, v) end
    error("field or property '" .. tostring(k) .. "' of " .. name .. ' cannot be set', 2)
  end
  local basecls = b and b[CLS]
  setmetatable(cls, {
    __index = function(_, k)
      local g = sget[k]
      if g ~= nil then return g() end
      if basecls ~= nil then return basecls[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = sset[k]
      if s ~= nil then return s(v) end
      rawset(t, k, v)
    end,
    __tostring = function() return name end,
  })
  classes[mt] = info
  return info
end

-- Finalizers set by scripts. LuaJIT raises a failing __gc out of whatever allocation ran the collector, and that
-- may be a C# call into Lua outside any pcall; so every finalizer a script sets runs under pcall and its error goes
-- to io.stderr (read at report time, so a script may point it at its own log). Scripts reach userdata metatables
-- only through views that wrap a __gc on assignment; our object metatables keep their own __gc.
local pcall, io = pcall, io
-- Weak both ways: a strong value would keep a metatable or a script's function, and what it holds, alive for as
-- long as the entry stays.
local original = setmetatable({}, { __mode = 'kv' })  -- protected finalizer -> the script's function

local function report(e)
  io.stderr:write('error in __gc: ', tostring(e), '\n')
end

local function protect(f)
  if f == nil or original[f] ~= nil then return f end
  local function finalize(u)
    local ok, e = pcall(f, u)
    if not ok then pcall(report, e) end
  end
  original[finalize] = f
  return finalize
end

local views = setmetatable({}, { __mode = 'kv' })     -- real metatable -> the view scripts see
local real = setmetatable({}, { __mode = 'kv' })      -- view -> real metatable

local function view(mt)
  local v = views[mt]
  if v ~= nil then return v end
  v = setmetatable({}, {
    __index = function(_, k)
      local value = mt[k]
      if k == '__gc' then return original[value] or value end
      return value
    end,
    __newindex = function(_, k, value)
      if k == '__gc' then
        local info = classes[mt]
        if info ~= nil then error('__gc of ' .. info.name .. ' cannot be replaced', 2) end
        value = protect(value)
      end
      mt[k] = value
    end,
  })
  views[mt], real[v] = v, mt
  return v
end

-- getmetatable as before, except that a userdata's own metatable comes back as its view.
local function visible(getter)
  return function(x)
    local mt = getter(x)
    if type(x) == 'userdata' and mt ~= nil and mt == rawgetmetatable(x) then return view(mt) end
    return mt
  end
end
getmetatable = visible(getmetatable)
debug.getmetatable = visible(rawgetmetatable)

local rawsetmetatable = debug.setmetatable
function debug.setmetatable(x, mt)
  if type(x) == 'userdata' then
    local info = classes[rawgetmetatable(x)]
    if info ~= nil then error('the metatable of ' .. info.name .. ' cannot be replaced', 2) end
    mt = real[mt] or mt
    if type(mt) == 'table' and classes[mt] == nil then rawset(mt, '__gc', protect(rawget(mt, '__gc'))) end
  end
  return rawsetmetatable(x, mt)
end

local ffigc, metatype = ffi.gc, ffi.metatype
function ffi.gc(cdata, f) return ffigc(cdata, protect(f)) end
function ffi.metatype(ct, mt)
  if type(mt) == 'table' then rawset(mt, '__gc', protect(rawget(mt, '__gc'))) end
  return metatype(ct, mt)
end

-- Value types: plain tables with a metatable, converted field by field at the boundary.
local sqrt = math.sqrt

local function vector(name, fields)
  local V = {}
  V.__index = V
  V.__name = name
  local n = #fields
  local src = { 'local V, setmetatable = ...\nreturn function(' .. table.concat(fields, ', ') .. ') return setmetatable({' }
  for i, f in ipairs(fields) do src[#src + 1] = f .. ' = ' .. f .. ' or 0' .. (i < n and ', ' or '') end
  src[#src + 1] = '}, V) end'
  V.New = assert(loadstring(table.concat(src), '=' .. name))(V, setmetatable)
  local new = V.New
  local function map2(op)
    return function(a, b)
      local r = {}
      for _, f in ipairs(fields) do r[f] = op(a[f], b[f]) end
      return setmetatable(r, V)
    end
  end
  V.__add = map2(function(x, y) return x + y end)
  V.__sub = map2(function(x, y) return x - y end)
  V.__unm = function(a)
    local r = {}
    for _, f in ipairs(fields) do r[f] = -a[f] end
    return setmetatable(r, V)
  end
  V.__mul = function(a, b)
    if type(a) == 'number' then a, b = b, a end
    local r = {}
    for _, f in ipairs(fields) do r[f] = a[f] * b end
    return setmetatable(r, V)
  end
  V.__div = function(a, b)
    local r = {}
    for _, f in ipairs(fields) do r[f] = a[f] / b end
    return setmetatable(r, V)
  end
  V.__eq = function(a, b)
    for _, f in ipairs(fields) do if a[f] ~= b[f] then return false end end
    return true
  end
  V.__tostring = function(a)
    local parts = {}
    for i, f in ipairs(fields) do parts[i] = string.format('%g', a[f]) end
    return name .. '(' .. table.concat(parts, ', ') .. ')'
  end
  V.Dot = function(a, b)
    local s = 0
    for _, f in ipairs(fields) do s = s + a[f] * b[f] end
    return s
  end
  V.Magnitude = function(a) return sqrt(V.Dot(a, a)) end
  V.Normalize = function(a)
    local m = V.Magnitude(a)
    return m > 0 and a / m or new()
  end
  V.Clone = function(a)
    local r = {}
    for _, f in ipairs(fields) do r[f] = a[f] end
    return setmetatable(r, V)
  end
  return V
end

Vector2 = vector('Vector2', { 'x', 'y' })
Vector3 = vector('Vector3', { 'x', 'y', 'z' })
Vector4 = vector('Vector4', { 'x', 'y', 'z', 'w' })
Vector3.Cross = function(a, b)
  return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
Quaternion = vector('Quaternion', { 'x', 'y', 'z', 'w' })
Quaternion.__add, Quaternion.__sub, Quaternion.__div = nil, nil, nil
Quaternion.identity = function() return Quaternion.New(0, 0, 0, 1) end
Quaternion.__mul = function(a, b)
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Color = vector('Color', { 'r', 'g', 'b', 'a' })
local newcolor = Color.New
Color.New = function(r, g, b, a) return newcolor(r, g, b, a or 1) end
Rect = vector('Rect', { 'x', 'y', 'width', 'height' })
Rect.__add, Rect.__sub, Rect.__mul, Rect.__div, Rect.__unm = nil, nil, nil, nil, nil
Rect.Contains = function(r, p)
  return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height
end

rt.valuetypes = { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion, Color = Color, Rect = Rect }

return rt
