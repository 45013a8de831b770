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

local function mix(a, b, t) return a + (b - a) * t end

-- The backdrop of the login screen and the lobby: a night-blue sky that deepens downwards, a warm glow behind the
-- title, a faint lattice of diamonds, and the rim of a card table across the bottom. Painted at half size and
-- stretched, since it is all soft.
function art.backdrop()
  if cache.backdrop then return cache.backdrop end
  local w, h = 640, 360
  cache.backdrop = Engine.Sprite.Whole(draw('backdrop', w, h, function(x, y)
    local top = y / h -- 1 at the top
    local r, g, b = mix(0.03, 0.09, top), mix(0.05, 0.12, top), mix(0.12, 0.26, top)
    -- the glow behind the title
    local glow = math.exp(-(((x - 320) / 230) ^ 2 + ((y - 270) / 90) ^ 2))
    r, g, b = r + 0.22 * glow, g + 0.15 * glow, b + 0.04 * glow
    -- diamonds: a lattice of thin lines on the diagonals
    local u, v = (x + y) % 40, (x - y) % 40
    local line = math.max(clamp(1 - abs(u - 20) / 1.2), clamp(1 - abs(v - 20) / 1.2)) * 0.05 * (0.4 + top)
    r, g, b = r + line, g + line * 0.9, b + line * 0.6
    -- the table: a green ellipse with a gold rim rising from the bottom edge
    local d = sqrt(((x - 320) / 420) ^ 2 + ((y + 40) / 130) ^ 2)
    if d < 1 then
      local felt = clamp((1 - d) * 40)
      local shade = 0.75 + 0.25 * (1 - d)
      r, g, b = mix(r, 0.04 * shade, felt), mix(g, 0.30 * shade, felt), mix(b, 0.19 * shade, felt)
      local rim = clamp(1 - abs(d - 0.965) / 0.022)
      r, g, b = mix(r, 0.85, rim), mix(g, 0.64, rim), mix(b, 0.22, rim)
    end
    return r, g, b, 1
  end))
  return cache.backdrop
end

-- The player's avatar: a round portrait, a figure in a red jacket before a blue ground, lit from the top left.
function art.avatar()
  if cache.avatar then return cache.avatar end
  cache.avatar = Engine.Sprite.Whole(draw('avatar', 64, 64, function(x, y)
    local d = sqrt((x - 32) ^ 2 + (y - 32) ^ 2)
    local a = clamp(31.5 - d)
    if a <= 0 then return 0, 0, 0, 0 end
    if d > 29 then return 1.0, 0.80, 0.20, a end -- the gold ring
    local r, g, b = 0.16 + y / 300, 0.30 + y / 260, 0.62 + y / 400
    -- shoulders: a wide ellipse at the bottom
    if ((x - 32) / 22) ^ 2 + ((y - 4) / 18) ^ 2 < 1 then r, g, b = 0.78, 0.16, 0.20 end
    -- the collar
    if abs(x - 32) < 10 - (20 - y) * 0.6 and y > 12 and y < 21 then r, g, b = 0.96, 0.94, 0.90 end
    -- the head, and hair on its top
    local head = ((x - 32) / 11) ^ 2 + ((y - 36) / 13) ^ 2
    if head < 1 then
      r, g, b = 0.98, 0.82, 0.66
      if y > 41 + (x - 32) * 0.15 or (y > 38 and abs(x - 32) > 9) then r, g, b = 0.20, 0.12, 0.08 end
      local light = 1.05 - ((x - 27) ^ 2 + (y - 42) ^ 2) / 900
      r, g, b = r * light, g * light, b * light
    end
    return r, g, b, a
  end))
  return cache.avatar
end

-- The Three Cards tile's icon: three cards fanned out, the top one an ace of spades.
function art.cardFan()
  if cache.cardFan then return cache.cardFan end
  local cards = { { -0.38, 0.55, 0.55, 0.85 }, { 0, 0.95, 0.93, 0.88 }, { 0.38, 0.99, 0.98, 0.96 } }
  cache.cardFan = Engine.Sprite.Whole(draw('cardFan', 64, 64, function(x, y)
    local r, g, b, a = 0, 0, 0, 0
    for i, card in ipairs(cards) do
      local angle = card[1]
      local c, s = math.cos(angle), math.sin(angle)
      -- into the card's own frame, turned about a point below the fan
      local px, py = x - 32, y - 8
      local u, v = px * c - py * s, px * s + py * c
      local inside = clamp(0.5 - roundedDistance(u + 13, v - 12, 26, 38, 4))
      if inside > 0 then
        local edge = clamp(-roundedDistance(u + 13, v - 12, 26, 38, 4) - 0.8)
        local fr, fg, fb = card[2], card[3], card[4]
        if i == 3 then
          -- a spade in the middle of the top card
          local sx, sy = u / 7, (v - 31) / 7
          local heart = (sx * sx + sy * sy - 1) ^ 3 + sx * sx * sy * sy * sy
          if heart < 0 or (abs(u) < 1.2 and v > 20 and v < 29) then fr, fg, fb = 0.10, 0.10, 0.16 end
        end
        local shade = 0.55 + 0.45 * edge
        r, g, b = mix(r, fr * shade, inside), mix(g, fg * shade, inside), mix(b, fb * shade, inside)
        a = math.max(a, inside)
      end
    end
    return r, g, b, a
  end))
  return cache.cardFan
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
