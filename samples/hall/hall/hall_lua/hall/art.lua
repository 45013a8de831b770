-- Pictures drawn in code: white shapes that images tint, so one texture serves many colours, and the emoji atlas.
-- Each texture is drawn once, from a function of the pixel centre (x, y up from the bottom left), into RGBA rows.
local art = {}

local Engine = Corvane.Engine
local ffi = require('ffi')
local cache = {}

local floor, sqrt, min, max, abs = math.floor, math.sqrt, math.min, math.max, math.abs

local function clamp(v) return v < 0 and 0 or (v > 1 and 1 or v) end
local function byte(v) return floor(clamp(v) * 255 + 0.5) end

-- paint(x, y) gives r, g, b, a from 0 to 1 for the pixel centre (x + 0.5, y + 0.5). The pixels go into one byte
-- buffer rather than a short Lua string each.
local function draw(name, width, height, paint)
  local size = width * height * 4
  local pixels = ffi.new('uint8_t[?]', size)
  local i = 0
  for row = 0, height - 1 do
    local y = height - 1 - row + 0.5
    for x = 0, width - 1 do
      local r, g, b, a = paint(x + 0.5, y)
      pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3] = byte(r), byte(g), byte(b), byte(a)
      i = i + 4
    end
  end
  return Engine.Texture.New(name, width, height, ffi.string(pixels, size))
end

local function white(alpha)
  return function(x, y) return 1, 1, 1, alpha(x, y) end
end

-- Distance outside a rounded rectangle of w x h with corner radius r (negative inside).
local function roundedDistance(x, y, w, h, r)
  local cx = max(r, min(w - r, x))
  local cy = max(r, min(h - r, y))
  return sqrt((x - cx) ^ 2 + (y - cy) ^ 2) - r
end

-- A rounded square whose corners keep their radius at any size: its sprite has borders, so an image slices it
-- in nine (hall.ui does this for every sprite with a border). radius in pixels, 14 unless given.
function art.rounded(radius)
  radius = radius or 14
  local key = 'rounded' .. radius
  if cache[key] then return cache[key] end
  local border = radius + 2
  local size = border * 2 + 4
  local tex = draw(key, size, size, white(function(x, y) return 0.5 - roundedDistance(x, y, size, size, radius) end))
  local sprite = Engine.Sprite.Whole(tex)
  sprite.Border = Vector4.New(border, border, border, border)
  cache[key] = sprite
  return sprite
end

local function disc(name, size, alpha)
  if cache[name] then return cache[name] end
  cache[name] = Engine.Sprite.Whole(draw(name, size, size, white(alpha)))
  return cache[name]
end

function art.circle()
  return disc('circle', 64, function(x, y)
    return 32 - sqrt((x - 32) ^ 2 + (y - 32) ^ 2)
  end)
end

-- A coin: a disc with a darker ring, tinted gold by its image.
function art.coin()
  return disc('coin', 64, function(x, y)
    local d = sqrt((x - 32) ^ 2 + (y - 32) ^ 2)
    local edge = clamp(32 - d)
    local ring = clamp(abs(d - 23.5) - 1.5)
    return edge * (0.55 + 0.45 * ring)
  end)
end

-- The emoji atlas: 4 x 4 cells of 64 pixels in a 256 x 256 texture; emoji.txt in the ui bundle names each cell.
local CELL = 64

local function face(fr, fg, fb)
  return function(u, v, mouth)
    local d = sqrt((u - 32) ^ 2 + (v - 32) ^ 2)
    local a = clamp(29 - d)
    if a <= 0 then return 0, 0, 0, 0 end
    local ring = clamp(d - 26.5)
    local r, g, b = fr, fg, fb
    if mouth(u, v) or ring > 0 then r, g, b = 0.45, 0.22, 0.05 end
    return r, g, b, a
  end
end

-- a lighter yellow than the palette's gold, so a face never reads as gold text
local yellow = face(1.0, 0.87, 0.30)

local function eyes(u, v)
  return (u - 22) ^ 2 + (v - 40) ^ 2 < 16 or (u - 42) ^ 2 + (v - 40) ^ 2 < 16
end

local function arc(u, v, cy, r, wide)
  local d = sqrt((u - 32) ^ 2 + (v - cy) ^ 2)
  return v < cy and abs(d - r) < wide
end

-- The faces' features, made once rather than as a new function for every pixel (LuaJIT does not compile the making
-- of a function, so the painting loop would stay interpreted).
local function smileMouth(x, y) return eyes(x, y) or arc(x, y, 32, 14, 2.2) end
local function laughMouth(x, y)
  return (abs(x - 22) < 6 and abs(y - 40) < 1.8) or (abs(x - 42) < 6 and abs(y - 40) < 1.8)
    or (y < 30 and (x - 32) ^ 2 + (y - 30) ^ 2 < 150)
end
local function coolMouth(x, y)
  return (abs(x - 22) < 8 and abs(y - 39) < 5) or (abs(x - 42) < 8 and abs(y - 39) < 5) or (abs(y - 42) < 1.5 and abs(x - 32) < 22)
    or arc(x, y, 30, 11, 2)
end
local function sadMouth(x, y) return eyes(x, y) or arc(x, 64 - y, 46, 10, 2.2) end
local PIPS = { { 20, 20 }, { 44, 20 }, { 32, 32 }, { 20, 44 }, { 44, 44 } }

local EMOJI = {
  -- [smile]
  function(u, v) return yellow(u, v, smileMouth) end,
  -- [laugh]: eyes shut, mouth open
  function(u, v) return yellow(u, v, laughMouth) end,
  -- [cool]: dark glasses
  function(u, v) return yellow(u, v, coolMouth) end,
  -- [sad]
  function(u, v) return yellow(u, v, sadMouth) end,
  -- [heart]
  function(u, v)
    local x, y = (u - 32) / 26, (v - 30) / 26
    local f = (x * x + y * y - 1) ^ 3 - x * x * y * y * y
    return 0.90, 0.15, 0.22, clamp(-f * 40)
  end,
  -- [star]
  function(u, v)
    local x, y = u - 32, v - 31
    local angle = math.atan2(x, y)
    local r = sqrt(x * x + y * y)
    local k = abs(((angle / (2 * math.pi) * 5) % 1) - 0.5) * 2
    local edge = 12 + 16 * k ^ 2.2
    return 1.0, 0.78, 0.15, clamp(edge - r)
  end,
  -- [coin]
  function(u, v)
    local d = sqrt((u - 32) ^ 2 + (v - 32) ^ 2)
    local ring = abs(d - 20) < 2
    local g = ring and 0.55 or 0.80
    return 1.0, g, 0.18, clamp(28 - d)
  end,
  -- [dice]: a die showing five
  function(u, v)
    local a = clamp(0.5 - roundedDistance(u - 6, v - 6, 52, 52, 10))
    for _, pip in ipairs(PIPS) do
      if (u - pip[1]) ^ 2 + (v - pip[2]) ^ 2 < 30 then return 0.80, 0.10, 0.12, a end
    end
    return 0.98, 0.96, 0.90, a
  end,
}

-- The texture the emoji material draws from: cell k (from 0) at column k % 4, row k // 4 from the top.
function art.emojiAtlas()
  if cache.emoji then return cache.emoji end
  cache.emoji = draw('emoji', CELL * 4, CELL * 4, function(x, y)
    local column, rowFromTop = floor(x / CELL), 3 - floor(y / CELL)
    local paint = EMOJI[rowFromTop * 4 + column + 1]
    if not paint then return 0, 0, 0, 0 end
    return paint(x - column * CELL, y - (3 - rowFromTop) * CELL)
  end)
  return cache.emoji
end

return art
