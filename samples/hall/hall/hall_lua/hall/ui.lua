-- Screens built from the engine's UI toolkit under one canvas each: nine-sliced panels, labels, buttons, sliders
-- and input fields, placed in window pixels from the top-left corner (1280 x 720). The toolkit's pointer events
-- drive the controls; nothing here runs per frame.
local ui = {}

local Engine = Corvane.Engine
local world = Engine.World.Current
local SoundManager = Corvane.SoundManager
local fonts = {}

local SLICED = 1 -- Image.Type: nine slices from the sprite's border

ui.palette = {
  felt = Color.New(0.05, 0.30, 0.20),
  feltDark = Color.New(0.03, 0.20, 0.13),
  night = Color.New(0.07, 0.09, 0.18),
  panel = Color.New(0.10, 0.13, 0.25, 0.92),
  field = Color.New(0.04, 0.06, 0.13, 0.95),
  gold = Color.New(1.00, 0.80, 0.20),
  red = Color.New(0.80, 0.15, 0.18),
  blue = Color.New(0.16, 0.40, 0.80),
  white = Color.New(1, 1, 1),
  grey = Color.New(0.65, 0.68, 0.75),
  black = Color.New(0, 0, 0),
  shadow = Color.New(0, 0, 0, 0.30),
}

-- Latin text draws with DejaVu Sans, Chinese with Droid Sans Fallback (which has no Latin glyphs). A label
-- splits its text into runs of one script each and lays them out left to right, each run at its font's size; text
-- typed into a field is one Text in the Latin font, which falls back to the Chinese one for what it lacks.
function ui.font(latin)
  if not fonts.latin then
    fonts.latin = Corvane.ResourceManager.LoadAsset('fonts', 'dejavusans')
    fonts.chinese = Corvane.ResourceManager.LoadAsset('fonts', 'droidsansfallbackfull')
    if fonts.latin and fonts.chinese then fonts.latin.Fallback = fonts.chinese end
  end
  return latin and fonts.latin or fonts.chinese
end

-- The emoji of chat lines: the table of the ui bundle, and a material whose second texture is the atlas art draws.
local emoji
function ui.emoji()
  if emoji then return emoji end
  local tableAsset = Corvane.ResourceManager.LoadAsset('ui', 'emoji')
  local material = Corvane.ResourceManager.LoadAsset('ui', 'emojimaterial')
  local atlas = require('hall.art').emojiAtlas()
  material:SetTexture(Engine.Text.SecondTextureName, atlas)
  local tags, cells = {}, {}
  local header = true
  for line in tableAsset.Text:gmatch('[^\n]+') do
    if header then
      header = false
    else
      local fields = {}
      for field in (line .. '\t'):gmatch('([^\t]*)\t') do fields[#fields + 1] = field end
      tags[fields[2]] = true
      cells[#cells + 1] = { tag = fields[2], x = tonumber(fields[4]), y = tonumber(fields[5]), size = tonumber(fields[6]) }
    end
  end
  emoji = { table = tableAsset, material = material, atlas = atlas, tags = tags, cells = cells }
  return emoji
end

-- The sprite of one emoji cell, for buttons that show it.
function ui.emojiSprite(cell)
  local atlas = ui.emoji().atlas
  local w, h = atlas.Width, atlas.Height
  return Engine.Sprite.New(cell.tag, atlas, Rect.New(cell.x * w, cell.y * h, cell.size * w, cell.size * h), Vector2.New(0.5, 0.5))
end

-- Widths come from the fonts' own advances (hall.fontmetrics): the engine scales a font so that ascent minus
-- descent is the line height, and advances by whole pixels. Droid Sans Fallback's em is smaller at the same line
-- height, so Chinese runs are set that much larger to match the Latin letters.
local metrics = require('hall.fontmetrics')
local CHINESE_SCALE = (metrics.chinese.height / 256) / (metrics.latin.height / 2048)

local function chineseSize(size) return math.floor(size * CHINESE_SCALE + 0.5) end

local function codepoint(char)
  local b1, b2, b3, b4 = char:byte(1, 4)
  if #char == 1 then return b1 end
  if #char == 2 then return (b1 % 32) * 64 + b2 % 64 end
  if #char == 3 then return (b1 % 16) * 4096 + (b2 % 64) * 64 + b3 % 64 end
  return (b1 % 8) * 262144 + (b2 % 64) * 4096 + (b3 % 64) * 64 + (b4 or 0) % 64
end

-- The pen's travel over a run's text at a line height, in pixels.
local function runWidth(run, size)
  if run.tag then
    -- the picture is as high as the opening bracket's glyph and stands where it stood; what follows keeps the
    -- closing bracket's right bearing
    local font, open, close = metrics.latin, metrics.bracketOpen, metrics.bracketClose
    local scale = size / font.height
    local high = math.ceil(-open[2] * scale) - math.floor(-open[4] * scale)
    return high + math.floor(open[1] * scale) + math.floor(font.advances[93] * scale) - math.ceil(close[3] * scale)
  end
  local font = run.latin and metrics.latin or metrics.chinese
  size = run.latin and size or chineseSize(size)
  local scale = size / font.height
  local width = 0
  for char in run.text:gmatch('[%z\1-\127\194-\244][\128-\191]*') do
    width = width + math.floor((font.advances[codepoint(char)] or font.common) * scale)
  end
  return width
end

-- Splits a text into runs of one script; with tags (a set of emoji tags), each known tag is a run of its own.
function ui.runs(content, tags)
  local runs, current = {}, nil
  local i, n = 1, #content
  while i <= n do
    local tag = tags and content:match('^%[[%w]+%]', i)
    if tag and tags[tag] then
      runs[#runs + 1] = { latin = true, tag = true, text = tag }
      current = nil
      i = i + #tag
    else
      local char = content:match('^[%z\1-\127\194-\244][\128-\191]*', i) or content:sub(i, i)
      -- ASCII, and the symbols block (dashes, ellipsis, minus, card suits: lead byte 0xE2), are in DejaVu Sans
      local latin = #char == 1 or char:byte(1) == 0xE2
      if not current or current.latin ~= latin then
        current = { latin = latin, text = '' }
        runs[#runs + 1] = current
      end
      current.text = current.text .. char
      i = i + #char
    end
  end
  return runs
end

local function place(obj, x, y, w, h)
  local rect = obj.UiRect
  rect.AnchorMin = Vector2.New(0, 1)
  rect.AnchorMax = Vector2.New(0, 1)
  rect.Pivot = Vector2.New(0, 1)
  rect.SizeDelta = Vector2.New(w, h)
  rect.AnchoredPosition = Vector2.New(x, -y)
end
ui.place = place

-- A full-window canvas; its sort order stacks it over or under the others.
function ui.screen(name, order)
  local root = world:CreateUiObject(name)
  local canvas = root.Transform:AddComponent(Engine.Canvas)
  canvas.SortOrder = order or 0
  return { root = root, buttons = {} }
end

-- The screen's button of that name (the last one made with it), or nil.
function ui.find(screen, name)
  return screen.buttons[name]
end

function ui.destroy(screen)
  Engine.EngineObject.Destroy(screen.root)
end

-- An image; a sprite with a border (art.rounded) is sliced, so its corners stay crisp at any size. Panels let
-- the pointer through to what is under them.
function ui.panel(screen, parent, x, y, w, h, color, sprite)
  local obj = world:CreateUiObject('panel', (parent or screen.root).Transform)
  place(obj, x, y, w, h)
  local image = obj.Transform:AddComponent(Engine.Image)
  image.Color = color or ui.palette.panel
  image.RaycastTarget = false
  if sprite then
    image.Sprite = sprite
    local border = sprite.Border
    if border.x > 0 or border.y > 0 or border.z > 0 or border.w > 0 then image.Type = SLICED end
  end
  return obj, image
end

local Label = {}
Label.__index = Label

local function kindOf(run) return run.tag and 'tag' or (run.latin and 'latin' or 'chinese') end

-- Lays the runs out again; a run of the same kind as before keeps its object and only changes its text, so a label
-- whose number changes (coins, the lag) makes no new scene objects.
function Label:layout()
  local runs = ui.runs(self.content, self.emoji and self.emoji.tags)
  local total = 0
  for _, run in ipairs(runs) do
    run.pixels = runWidth(run, self.size)
    total = total + run.pixels
  end
  self.width = total
  local Align = Engine.TextAlignment
  local x = 0
  if self.alignment == Align.MiddleCenter or self.alignment == Align.UpperCenter or self.alignment == Align.LowerCenter then
    x = math.floor((self.w - total) / 2)
  elseif self.alignment == Align.MiddleRight or self.alignment == Align.UpperRight or self.alignment == Align.LowerRight then
    x = self.w - total
  end
  -- whole pixels and an even height, so an emoji text's reference point stands on a pixel and its tag is a picture
  local h = self.h - self.h % 2
  local objects, texts, kinds = self.runObjects, self.runTexts, self.runKinds
  for i, run in ipairs(runs) do
    local kind = kindOf(run)
    if kinds[i] ~= kind then
      if objects[i] then Engine.EngineObject.Destroy(objects[i]) end
      local obj = world:CreateUiObject('run', self.obj.Transform)
      local text = obj.Transform:AddComponent(run.tag and EmojiText or Engine.Text)
      text.Font = ui.font(run.latin)
      text.FontSize = run.latin and self.size or chineseSize(self.size)
      text.Color = self.color
      text.Alignment = Align.MiddleLeft
      text.RaycastTarget = false
      if run.tag then
        text.Emoji = self.emoji.table
        text.Material = self.emoji.material
      end
      objects[i], texts[i], kinds[i] = obj, text, kind
    end
    place(objects[i], x, 0, run.pixels + self.size, h)
    texts[i].Content = run.text
    x = x + run.pixels
  end
  for i = #objects, #runs + 1, -1 do
    Engine.EngineObject.Destroy(objects[i])
    objects[i], texts[i], kinds[i] = nil, nil, nil
  end
  if self.onPlaced then self.onPlaced(self) end
end

-- label.Content and label.Color can be assigned; the label lays itself out again.
Label.__newindex = function(self, key, value)
  if key == 'Content' then
    value = value or ''
    if value ~= self.content then
      self.content = value
      self:layout()
    end
  elseif key == 'Color' then
    self.color = value
    for _, text in ipairs(self.runTexts) do text.Color = value end
  else
    rawset(self, key, value)
  end
end

local function newLabel(screen, parent, x, y, w, h, content, size, color, alignment, withEmoji)
  local obj = world:CreateUiObject('label', (parent or screen.root).Transform)
  place(obj, x, y, w, h)
  local label = setmetatable({ obj = obj, w = w, h = h, size = size or 28, color = color or ui.palette.white,
    alignment = alignment or Engine.TextAlignment.MiddleCenter, content = '', runObjects = {}, runTexts = {}, runKinds = {}, width = 0,
    emoji = withEmoji and ui.emoji() or nil }, Label)
  label.Content = content or ''
  return label, obj
end

function ui.label(screen, parent, x, y, w, h, content, size, color, alignment)
  return newLabel(screen, parent, x, y, w, h, content, size, color, alignment, false)
end

-- A label whose known [tag]s show as emoji pictures (EmojiText).
function ui.emojiLabel(screen, parent, x, y, w, h, content, size, color, alignment)
  return newLabel(screen, parent, x, y, w, h, content, size, color, alignment, true)
end

function ui.click()
  SoundManager.PlaySound('click', 1)
end

-- A button: a rounded face over its shadow, with a caption; onClick(button) runs on the toolkit's click (press
-- and release on it while it is interactable), after the click sound. Positions are window pixels within parent
-- (the screen when nil).
function ui.button(screen, name, x, y, w, h, caption, color, onClick, parent)
  local art = require('hall.art')
  local obj = world:CreateUiObject(name, (parent or screen.root).Transform)
  place(obj, x, y, w, h)
  ui.panel(screen, obj, 0, 3, w, h, ui.palette.shadow, art.rounded())
  local face, image = ui.panel(screen, obj, 0, 0, w, h, color or ui.palette.blue, art.rounded())
  image.RaycastTarget = true
  local control = obj.Transform:AddComponent(Engine.Button)
  control.TargetGraphic = image
  local text = ui.label(screen, face, 0, 0, w, h, caption, math.min(30, math.floor(h * 0.45)))
  local button = { screen = screen, name = name, x = x, y = y, w = w, h = h, obj = obj, face = face, image = image,
    text = text, onClick = onClick, enabled = true, control = control }
  screen.buttons[name] = button
  control.Clicked:AddListener(function()
    ui.click()
    if button.onClick then button.onClick(button) end
  end)
  return button
end

-- A button showing a picture instead of a caption.
function ui.iconButton(screen, parent, name, x, y, w, h, sprite, color, onClick)
  local button = ui.button(screen, name, x, y, w, h, '', color, onClick, parent)
  local inset = math.floor((math.min(w, h) - 32) / 2)
  local _, icon = ui.panel(screen, button.face, math.floor((w - 32) / 2), inset, 32, 32, ui.palette.white, sprite)
  button.icon = icon
  return button
end

function ui.setEnabled(button, enabled)
  button.enabled = enabled
  button.control.Interactable = enabled
end

-- A horizontal slider from 0 to 1: a sliced track, its fill and a round handle. onChange(value) on every move.
function ui.slider(screen, parent, name, x, y, w, h, value, color, onChange)
  local art = require('hall.art')
  local obj = world:CreateUiObject(name, (parent or screen.root).Transform)
  place(obj, x, y, w, h)
  local track = ui.panel(screen, obj, 0, math.floor(h / 2 - 5), w, 10, ui.palette.feltDark, art.rounded(5))
  local _, trackImage = ui.panel(screen, obj, 0, 0, w, h, Color.New(0, 0, 0, 0))
  trackImage.RaycastTarget = true
  local fill = ui.panel(screen, track, 0, 0, 0, 10, color or ui.palette.gold, art.rounded(5))
  fill.UiRect.AnchorMin = Vector2.New(0, 0)
  fill.UiRect.AnchorMax = Vector2.New(0, 1)
  fill.UiRect.SizeDelta = Vector2.New(0, 0)
  fill.UiRect.AnchoredPosition = Vector2.New(0, 0)
  local handle, handleImage = ui.panel(screen, track, 0, 0, h - 4, h - 4, ui.palette.white, art.circle())
  -- the slider anchors the handle across the track's height at the value: its size adds to the track's 10
  handle.UiRect.Pivot = Vector2.New(0.5, 0.5)
  handle.UiRect.SizeDelta = Vector2.New(h - 4, h - 14)
  handle.UiRect.AnchoredPosition = Vector2.New(0, 0)
  local control = obj.Transform:AddComponent(Engine.Slider)
  control.FillRect = fill.UiRect
  control.HandleRect = handle.UiRect
  control.TargetGraphic = handleImage
  control.MinValue, control.MaxValue = 0, 1
  control:SetValueWithoutNotify(value)
  control:AddValueChangedListener(onChange)
  return control, obj
end

-- A one-line input field on a dark rounded face: typed text in the Latin font (Chinese in it comes from the Chinese
-- font, its fallback), a Chinese placeholder. onSubmit(text) on Enter.
function ui.input(screen, parent, name, x, y, w, h, placeholder, onSubmit)
  local art = require('hall.art')
  local obj = world:CreateUiObject(name, (parent or screen.root).Transform)
  place(obj, x, y, w, h)
  local image = obj.Transform:AddComponent(Engine.Image)
  image.Sprite = art.rounded(10)
  image.Type = SLICED
  image.Color = ui.palette.field
  local size = math.min(24, math.floor(h * 0.42))
  local function text(childName, latin, content, color)
    local child = world:CreateUiObject(childName, obj.Transform)
    place(child, 14, 0, w - 28, h)
    local t = child.Transform:AddComponent(Engine.Text)
    t.Font = ui.font(latin)
    t.FontSize = latin and size or chineseSize(size)
    t.Color = color
    t.Alignment = Engine.TextAlignment.MiddleLeft
    t.RaycastTarget = false
    t.Content = content
    return t
  end
  local field = obj.Transform:AddComponent(Engine.InputField)
  field.TextComponent = text('Text', true, '', ui.palette.white)
  field.Placeholder = text('Placeholder', false, placeholder, ui.palette.grey)
  field.TargetGraphic = image
  if onSubmit then field:AddSubmittedListener(onSubmit) end
  return field, obj
end

return ui
