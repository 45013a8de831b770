-- Pictures drawn in code: white shapes that images tint, so one texture serves many colours.
local art = {}

local Engine = Corvane.Engine
local cache = {}

local function texture(name, size, alpha)
  if cache[name] then return cache[name] end
  local tex = Engine.Texture.New(name, size, size)
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      tex:SetPixel(x, y, Color.New(1, 1, 1, alpha(x + 0.5, y + 0.5, size)))
    end
  end
  tex:Apply()
  cache[name] = Engine.Sprite.Whole(tex)
  return cache[name]
end

local function clamp(v) return v < 0 and 0 or (v > 1 and 1 or v) end

-- A rounded square; stretched over a rectangle it keeps soft corners.
function art.rounded()
  return texture('rounded', 48, function(x, y, s)
    local r = s * 0.28
    local cx = math.max(r, math.min(s - r, x))
    local cy = math.max(r, math.min(s - r, y))
    local d = math.sqrt((x - cx) ^ 2 + (y - cy) ^ 2)
    return clamp(r - d + 0.5)
  end)
end

function art.circle()
  return texture('circle', 64, function(x, y, s)
    local d = math.sqrt((x - s / 2) ^ 2 + (y - s / 2) ^ 2)
    return clamp(s / 2 - d)
  end)
end

-- A coin: a disc with a darker ring, tinted gold by its image.
function art.coin()
  return texture('coin', 64, function(x, y, s)
    local d = math.sqrt((x - s / 2) ^ 2 + (y - s / 2) ^ 2)
    local edge = clamp(s / 2 - d)
    local ring = (d > s * 0.34 and d < s * 0.40) and 0.55 or 1
    return edge * ring
  end)
end

return art
