-- The game tables' effects: pictures painted in code, sounds from the module's sound bundle, and motion through Sway
-- tweens (coins flying, a sparkle burst, a counter running up). Modules reach it as require('hall.fx').
local ui = require('hall.ui')

local fx = {}

local Engine = Corvane.Engine
local ffi = require('ffi')
local sprites = {}
local sliced = {}

-- Ease codes of the tween package.
fx.OUT_QUAD, fx.IN_QUAD, fx.IN_OUT_QUAD, fx.OUT_CUBIC, fx.OUT_BACK = 6, 5, 7, 9, 27

local function byte(v) return math.floor((v < 0 and 0 or (v > 1 and 1 or v)) * 255 + 0.5) end

-- A picture painted once per name: paint(x, y) gives r, g, b, a (0 to 1) for the pixel centre x, y counted from the
-- top left. A border (pixels kept at the corners) makes it a sliced picture that stretches without blurring. The
-- pixels go into one byte buffer rather than a short Lua string each.
function fx.sprite(name, w, h, paint, border)
  if sprites[name] then return sprites[name] end
  local size = w * h * 4
  local pixels = ffi.new('uint8_t[?]', size)
  local i = 0
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local r, g, b, a = paint(x + 0.5, y + 0.5)
      pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3] = byte(r), byte(g), byte(b), byte(a)
      i = i + 4
    end
  end
  local sprite = Engine.Sprite.Whole(Engine.Texture.New(name, w, h, ffi.string(pixels, size)))
  if border then
    sprite.Border = Vector4.New(border, border, border, border)
    sliced[sprite] = true
  end
  sprites[name] = sprite
  return sprite
end

-- Coverage of a rounded rectangle w x h with corner radius r at a pixel centre: 0 outside, 1 inside, soft at the edge.
function fx.roundedCoverage(x, y, w, h, r)
  local cx = math.max(r, math.min(w - r, x))
  local cy = math.max(r, math.min(h - r, y))
  local d = math.sqrt((x - cx) ^ 2 + (y - cy) ^ 2)
  return math.max(0, math.min(1, r - d + 0.5))
end

function fx.discCoverage(x, y, cx, cy, r)
  return math.max(0, math.min(1, r - math.sqrt((x - cx) ^ 2 + (y - cy) ^ 2) + 0.5))
end

-- A white rounded rectangle with soft edges, sliced: tinted by its image, any size keeps its corners.
function fx.rounded(radius)
  local s = radius * 2 + 4
  return fx.sprite('fx_rounded' .. radius, s, s, function(x, y)
    return 1, 1, 1, fx.roundedCoverage(x, y, s, s, radius)
  end, radius + 1)
end

-- A gold coin with a rim and a lighter face, lit from the top left.
function fx.coin()
  return fx.sprite('fx_coin', 40, 40, function(x, y)
    local d = math.sqrt((x - 20) ^ 2 + (y - 20) ^ 2)
    local a = fx.discCoverage(x, y, 20, 20, 19.5)
    local light = 1 - ((x - 12) ^ 2 + (y - 12) ^ 2) / 1400
    if d > 15 then return 0.80 * light, 0.55 * light, 0.10, a end
    if d > 13.5 then return 0.62, 0.40, 0.05, a end
    return 1.00 * light + 0.05, 0.82 * light, 0.25 * light, a
  end)
end

-- A soft round spark, white, tinted by its image.
function fx.spark()
  return fx.sprite('fx_spark', 16, 16, function(x, y)
    local d = math.sqrt((x - 8) ^ 2 + (y - 8) ^ 2) / 8
    return 1, 1, 1, math.max(0, 1 - d) ^ 1.5
  end)
end

-- A UI object centred on window point cx, cy (top-left origin) with size w x h, so it turns and scales about its
-- middle; the image shows the sprite untinted unless a colour is given.
function fx.image(screen, parent, cx, cy, w, h, sprite, color)
  local obj, image = ui.panel(screen, parent, cx - w / 2, cy - h / 2, w, h, color or Color.New(1, 1, 1, 1), sprite)
  local rect = obj.UiRect
  rect.AnchorMin = Vector2.New(0, 1)
  rect.AnchorMax = Vector2.New(0, 1)
  rect.Pivot = Vector2.New(0.5, 0.5)
  rect.SizeDelta = Vector2.New(w, h)
  rect.AnchoredPosition = Vector2.New(cx, -cy)
  if sliced[sprite] then image.Type = 1 end
  return obj, image
end

-- An empty UI object centred on window point cx, cy with size w x h, to hold what turns or moves about its middle;
-- it draws nothing itself.
function fx.holder(parent, cx, cy, w, h)
  local obj = Engine.World.Current:CreateUiObject('holder', parent.Transform)
  local rect = obj.UiRect
  rect.AnchorMin = Vector2.New(0, 1)
  rect.AnchorMax = Vector2.New(0, 1)
  rect.Pivot = Vector2.New(0.5, 0.5)
  rect.SizeDelta = Vector2.New(w, h)
  rect.AnchoredPosition = Vector2.New(cx, -cy)
  return obj
end

-- Puts a centred object back on window point cx, cy.
function fx.moveTo(obj, cx, cy) obj.UiRect.AnchoredPosition = Vector2.New(cx, -cy) end

-- Window pixels (top-left origin) to a change of local position (y up).
function fx.delta(dx, dy) return Vector3.New(dx, -dy, 0) end

-- Tweens started for one table, killed together when it closes: a timer has no target to die with, so its
-- completion would otherwise reach a table that is gone.
function fx.tracker()
  local live = {}
  local tracker = {}
  function tracker.add(sway)
    live[#live + 1] = sway
    if #live > 200 then
      local kept = {}
      for _, s in ipairs(live) do if s:IsPlaying() then kept[#kept + 1] = s end end
      live = kept
    end
    return sway
  end
  function tracker.killAll()
    for _, s in ipairs(live) do s:Kill(false) end
    live = {}
  end
  return tracker
end

-- Calls done() after seconds, as a tween timer.
function fx.after(tracker, target, seconds, done)
  return tracker.add(Sway.NoneTo(target, seconds):OnComplete(function() done() end))
end

-- Effect clips come from the module's sound bundle (after the hall's own 'sound' bundle), at the hall's effect volume.
function fx.useHallVolume()
  Corvane.SoundManager.SetSoundVolume(require('hall.settings').effects)
end

function fx.sound(name, volume)
  Corvane.SoundManager.PlaySound(name, volume or 1)
end

-- count coins fly one after another from window point from to window point to, each turning and shrinking a
-- little; landed(i) runs as coin i arrives, and finished() once the last one has.
function fx.coins(screen, tracker, from, to, count, landed, finished)
  for i = 1, count do
    local obj = fx.image(screen, nil, from[1] + (i % 3 - 1) * 14, from[2] + (i % 2) * 10, 40, 40, fx.coin())
    -- unseen until its turn comes
    obj.Transform.LocalScale = Vector3.New(0, 0, 1)
    local t = obj.Transform
    local delay = (i - 1) * 0.07
    local dx, dy = to[1] - from[1] - (i % 3 - 1) * 14, to[2] - from[2] - (i % 2) * 10
    local flight = Sway.Sequence()
    flight:Append(Sway.ScaleTo(t, Vector3.New(1.1, 1.1, 1), 0.12):Ease(fx.OUT_BACK))
    flight:Append(Sway.LocalMoveBy(t, fx.delta(dx, dy), 0.55):Ease(fx.IN_OUT_QUAD))
    flight:InsertTime(0.12, Sway.ScaleTo(t, Vector3.New(0.7, 0.7, 1), 0.55))
    flight:Append(Sway.FadeTo(t, 0, 0.08))
    flight:Delay(delay)
    flight:OnComplete(function()
      Engine.EngineObject.Destroy(obj)
      if landed then landed(i) end
      if i == count and finished then finished() end
    end)
    tracker.add(flight)
  end
end

-- A burst of sparks from window point x, y on the engine's particle emitter: they fly out, fall and fade from the
-- first colour through the third to nothing; the emitter's object goes when the last spark has. Returns the emitter.
function fx.burst(screen, tracker, x, y, count, colors)
  local obj = ui.panel(screen, nil, x, y, 0, 0, Color.New(1, 1, 1, 0))
  obj:SetActive(false)
  local sparks = obj.Transform:AddComponent(Engine.ParticleEmitter)
  sparks.Sprite = fx.spark()
  sparks.BurstCount = count
  sparks.RatePerSecond = 0
  sparks.LifetimeSeconds = 0.9
  sparks.StartSize = 30
  sparks.Speed = 380
  sparks.Gravity = Vector3.New(0, -380, 0)
  local last = colors[#colors > 2 and 3 or #colors]
  sparks.StartColour = colors[1]
  sparks.EndColour = Color.New(last.r, last.g, last.b, 0)
  sparks:SetSeed(math.random(1, 1000000))
  obj:SetActive(true)
  fx.after(tracker, obj.Transform, 1.0, function() Engine.EngineObject.Destroy(obj) end)
  return sparks
end

-- The label shows numbers running from one value to another, through show(n).
function fx.countTo(tracker, target, from, to, seconds, show)
  if from == to then show(to) return end
  tracker.add(Sway.To(target, from, to, seconds, function(n) show(n) end):Ease(fx.OUT_QUAD))
end

-- The player's balance in the table's bottom-right corner: a pill of the given colour, a coin at window point icon
-- and the amount. room.coinsShown follows what it shows; balance.runTo(tracker, coins) counts to a new amount.
function fx.balance(screen, room, icon, coins, color)
  fx.image(screen, nil, 1122, icon[2], 272, 54, fx.rounded(27), color)
  fx.image(screen, nil, icon[1], icon[2], 40, 40, fx.coin())
  local text, obj = ui.label(screen, nil, 1040, 651, 200, 50, '', 28, ui.palette.gold, Engine.TextAlignment.MiddleLeft)
  local function show(n)
    room.coinsShown = n
    text.Content = '金币 ' .. tostring(n)
  end
  show(coins)
  local balance = {}
  function balance.runTo(tracker, to) fx.countTo(tracker, obj.Transform, room.coinsShown, to, 0.9, show) end
  return balance
end

-- A quick swell and settle, to draw the eye.
function fx.pop(tracker, obj, size)
  local t = obj.Transform
  t.LocalScale = Vector3.New(1, 1, 1)
  local s = Sway.Sequence()
  s:Append(Sway.ScaleTo(t, Vector3.New(size, size, 1), 0.12):Ease(fx.OUT_QUAD))
  s:Append(Sway.ScaleTo(t, Vector3.New(1, 1, 1), 0.25):Ease(fx.OUT_BACK))
  return tracker.add(s)
end

return fx
