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

-- Text draws with DejaVu Sans, which falls back to Droid Sans Fallback for Chinese (and what else it lacks). Droid
-- Sans Fallback's em is 256 of its 335 units of line height, DejaVu Sans's 2048 of 2384: at one line height its
-- letters are smaller, so the fallback draws that much larger and the two scripts match.
local CHINESE_SCALE = (335 / 256) / (2384 / 2048)

function ui.font()
  if not fonts.text then
    local latin = Corvane.ResourceManager.LoadAsset('fonts', 'dejavusans')
    local chinese = Corvane.ResourceManager.LoadAsset('fonts', 'droidsansfallbackfull')
    if latin and chinese then
      latin.Fallback = chinese
      latin.FallbackScale = CHINESE_SCALE
    end
    fonts.text = latin or chinese
  end
  return fonts.text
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

-- The atlas cell of an emoji tag such as '[dice]', or nil.
function ui.emojiCell(tag)
  for _, cell in ipairs(ui.emoji().cells) do
    if cell.tag == tag then return cell end
  end
end

-- The sprite of one emoji cell, for buttons that show it.
function ui.emojiSprite(cell)
  local atlas = ui.emoji().atlas
  local w, h = atlas.Width, atlas.Height
  return Engine.Sprite.New(cell.tag, atlas, Rect.New(cell.x * w, cell.y * h, cell.size * w, cell.size * h), Vector2.New(0.5, 0.5))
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

-- The size every screen is laid out at; the window shows it scaled to fit, with bars at other aspect ratios.
ui.WIDTH, ui.HEIGHT = 1280, 720
local stages = setmetatable({}, { __mode = 'k' })
local fitted = { w = 0, h = 0 }

local function fitStage(stage)
  local screen = world.Screen
  local scale = math.min(screen.Width / ui.WIDTH, screen.Height / ui.HEIGHT)
  stage.Transform.LocalScale = Vector3.New(scale, scale, 1)
end

-- A full-window canvas; its sort order stacks it over or under the others. What it shows goes on its stage, a
-- 1280 x 720 rectangle in the middle of the window, scaled to fit the window (ui.fit).
function ui.screen(name, order)
  local root = world:CreateUiObject(name)
  local canvas = root.Transform:AddComponent(Engine.Canvas)
  canvas.SortOrder = order or 0
  local stage = world:CreateUiObject('stage', root.Transform)
  local rect = stage.UiRect
  rect.AnchorMin = Vector2.New(0.5, 0.5)
  rect.AnchorMax = Vector2.New(0.5, 0.5)
  rect.Pivot = Vector2.New(0.5, 0.5)
  rect.SizeDelta = Vector2.New(ui.WIDTH, ui.HEIGHT)
  rect.AnchoredPosition = Vector2.New(0, 0)
  fitStage(stage)
  local screen = { root = root, stage = stage, buttons = {}, emojiLabels = setmetatable({}, { __mode = 'k' }) }
  stages[screen] = true
  return screen
end

-- An emoji text draws its tags as pictures only while its reference point is on a whole window pixel: a scaled
-- stage (or a scrolled list) moves it off, so such a label is nudged (less than a pixel) from where it was placed to
-- the nearest pixel.
local function snapLabel(text, home)
  local rect = text.SceneObject.UiRect
  rect.AnchoredPosition = home
  local offset = text:GetPixelSnapOffset()
  if offset.x ~= 0 or offset.y ~= 0 then rect.AnchoredPosition = Vector2.New(home.x + offset.x, home.y + offset.y) end
end

-- Snaps the emoji labels of a table (text -> its placed position), as after the things holding them moved.
function ui.snapLabels(labels)
  for text, home in pairs(labels) do
    if not pcall(snapLabel, text, home) then labels[text] = nil end
  end
end

-- Scales every screen to the window when its size changed; the hall calls it each frame.
function ui.fit()
  local screen = world.Screen
  if screen.Width == fitted.w and screen.Height == fitted.h then return false end
  fitted.w, fitted.h = screen.Width, screen.Height
  for shown in pairs(stages) do
    if pcall(fitStage, shown.stage) then
      ui.snapLabels(shown.emojiLabels)
      if shown.onFit then shown.onFit() end
    else
      stages[shown] = nil
    end
  end
  return true
end

-- The screen's button of that name (the last one made with it), or nil.
function ui.find(screen, name)
  return screen.buttons[name]
end

-- The screens open now, as a set: a caller can tell which screens something made (app.enterGame).
function ui.openScreens()
  local open = {}
  for screen in pairs(stages) do open[screen] = true end
  return open
end

function ui.destroy(screen)
  screen.emojiLabels = {}
  stages[screen] = nil
  Engine.EngineObject.Destroy(screen.root)
end

-- An image; a sprite with a border (art.rounded) is sliced, so its corners stay crisp at any size. Panels let
-- the pointer through to what is under them.
function ui.panel(screen, parent, x, y, w, h, color, sprite)
  local obj = world:CreateUiObject('panel', (parent or screen.stage).Transform)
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

-- A label is one Text (an EmojiText when its known [tag]s show as pictures); its Content and Color are the label's.
-- Its rectangle gets an even height, so an emoji text's reference point stands on a pixel and its tags are pictures.
-- wrap breaks long text into lines within the width. Returns the text and its object.
local function newLabel(screen, parent, x, y, w, h, content, size, color, alignment, withEmoji, wrap)
  local obj = world:CreateUiObject('label', (parent or screen.stage).Transform)
  place(obj, x, y, w, h - h % 2)
  local text = obj.Transform:AddComponent(withEmoji and EmojiText or Engine.Text)
  text.Font = ui.font()
  text.FontSize = size or 28
  text.Color = color or ui.palette.white
  text.Alignment = alignment or Engine.TextAlignment.MiddleCenter
  text.RaycastTarget = false
  -- only an emoji text reads markup (its tags); a plain label shows what it is given
  text.RichText = withEmoji and true or false
  if wrap then text.HorizontalOverflow = Engine.HorizontalOverflow.Wrap end
  if withEmoji then
    local e = ui.emoji()
    text.Emoji = e.table
    text.Material = e.material
  end
  text.Content = content or ''
  if withEmoji then
    local home = obj.UiRect.AnchoredPosition
    screen.emojiLabels[text] = home
    snapLabel(text, home)
  end
  return text, obj
end

function ui.label(screen, parent, x, y, w, h, content, size, color, alignment, wrap)
  return newLabel(screen, parent, x, y, w, h, content, size, color, alignment, false, wrap)
end

-- A label whose known [tag]s show as emoji pictures (EmojiText).
function ui.emojiLabel(screen, parent, x, y, w, h, content, size, color, alignment, wrap)
  return newLabel(screen, parent, x, y, w, h, content, size, color, alignment, true, wrap)
end

function ui.click()
  SoundManager.PlaySound('click', 1)
end

-- The pointer's marks on a button: its face lights up a fifth and swells a little under the pointer, darkens a
-- quarter and shrinks a little while pressed, and fades when disabled.
local TINTS = Engine.TintColors.New(Color.New(1, 1, 1, 1), Color.New(1.2, 1.2, 1.2, 1), Color.New(0.75, 0.75, 0.75, 1),
  Color.New(0.6, 0.6, 0.6, 0.55), 1, 0.08)
local SCALES = { [Engine.SelectionState.Highlighted] = 1.04, [Engine.SelectionState.Pressed] = 0.96 }

-- A button: a rounded face over its shadow, with a caption; onClick(button) runs on the toolkit's click (press
-- and release on it while it is interactable), after the click sound. Positions are window pixels within parent
-- (the screen when nil).
function ui.button(screen, name, x, y, w, h, caption, color, onClick, parent)
  local art = require('hall.art')
  local obj = world:CreateUiObject(name, (parent or screen.stage).Transform)
  place(obj, x, y, w, h)
  ui.panel(screen, obj, 0, 3, w, h, ui.palette.shadow, art.rounded())
  local face, image = ui.panel(screen, obj, 0, 0, w, h, color or ui.palette.blue, art.rounded())
  -- the face swells about its middle
  face.UiRect.Pivot = Vector2.New(0.5, 0.5)
  face.UiRect.AnchoredPosition = Vector2.New(w / 2, -h / 2)
  image.RaycastTarget = true
  local control = obj.Transform:AddComponent(Engine.Button)
  control.TargetGraphic = image
  control.Colors = TINTS
  local text = ui.label(screen, face, 0, 0, w, h, caption, math.min(30, math.floor(h * 0.45)))
  local button = { screen = screen, name = name, x = x, y = y, w = w, h = h, obj = obj, face = face, image = image,
    text = text, onClick = onClick, enabled = true, control = control, scale = 1 }
  screen.buttons[name] = button
  control.Clicked:AddListener(function()
    ui.click()
    if button.onClick then button.onClick(button) end
  end)
  return button
end

local function stateOf(control) return control.State end

-- Sets each shown button's face to the scale of its state; the hall calls it each frame.
function ui.update()
  ui.fit()
  for screen in pairs(stages) do
    for _, button in pairs(screen.buttons) do
      -- a button destroyed on its own (a closed dialog's) refuses every use
      local ok, state = pcall(stateOf, button.control)
      local scale = ok and SCALES[state] or 1
      if ok and scale ~= button.scale then
        button.scale = scale
        button.face.Transform.LocalScale = Vector3.New(scale, scale, 1)
      end
    end
  end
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
  local obj = world:CreateUiObject(name, (parent or screen.stage).Transform)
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

-- A one-line input field on a dark rounded face: typed text in the hall's font (Chinese and emoji through its
-- fallback), clipped to the face and scrolled with the caret, and a placeholder. onSubmit(text) on Enter; with
-- keepFocus the field stays focused after Enter, for the next line.
function ui.input(screen, parent, name, x, y, w, h, placeholder, onSubmit, keepFocus)
  local art = require('hall.art')
  local obj = world:CreateUiObject(name, (parent or screen.stage).Transform)
  place(obj, x, y, w, h)
  local image = obj.Transform:AddComponent(Engine.Image)
  image.Sprite = art.rounded(10)
  image.Type = SLICED
  image.Color = ui.palette.field
  local area = world:CreateUiObject('TextArea', obj.Transform)
  place(area, 14, 0, w - 28, h)
  area.Transform:AddComponent(Engine.ClipToRect)
  local size = math.min(24, math.floor(h * 0.42))
  local function text(childName, content, color)
    local child = world:CreateUiObject(childName, area.Transform)
    place(child, 0, 0, w - 28, h)
    local t = child.Transform:AddComponent(Engine.Text)
    t.Font = ui.font()
    t.FontSize = size
    t.Color = color
    t.Alignment = Engine.TextAlignment.MiddleLeft
    t.RaycastTarget = false
    t.Content = content
    return t
  end
  local field = obj.Transform:AddComponent(Engine.InputField)
  field.TextComponent = text('Text', '', ui.palette.white)
  field.Placeholder = text('Placeholder', placeholder, ui.palette.grey)
  field.TargetGraphic = image
  field.KeepsFocusOnSubmit = keepFocus and true or false
  if onSubmit then field:AddSubmittedListener(onSubmit) end
  return field, obj
end

return ui
