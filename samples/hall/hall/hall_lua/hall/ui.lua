-- Screens built from scene objects under one canvas: panels, labels and buttons placed in window pixels
-- from the top-left corner (1280 x 720). Buttons are hit-tested here against the pointer each frame.
local ui = {}

local Engine = Corvane.Engine
local world = Engine.World.Current
local buttons = {}
local fonts = {}

ui.palette = {
  felt = Color.New(0.05, 0.30, 0.20),
  feltDark = Color.New(0.03, 0.20, 0.13),
  night = Color.New(0.07, 0.09, 0.18),
  panel = Color.New(0.10, 0.13, 0.25, 0.92),
  gold = Color.New(1.00, 0.80, 0.20),
  red = Color.New(0.80, 0.15, 0.18),
  blue = Color.New(0.16, 0.40, 0.80),
  white = Color.New(1, 1, 1),
  grey = Color.New(0.65, 0.68, 0.75),
  black = Color.New(0, 0, 0),
}

-- Latin text draws with DejaVu Sans, Chinese with Droid Sans Fallback (which has no Latin glyphs), so a label
-- splits its text into runs of one script each and lays them out left to right.
function ui.font(latin)
  local key = latin and 'latin' or 'chinese'
  if not fonts[key] then
    fonts[key] = Corvane.ResourceManager.LoadAsset('fonts', latin and 'dejavusans' or 'droidsansfallbackfull')
  end
  return fonts[key]
end

-- Advance widths in ems, close to DejaVu Sans; CJK characters are square.
local function asciiWidth(byte)
  if byte == 32 then return 0.32 end
  if byte >= 48 and byte <= 57 then return 0.64 end
  if byte >= 65 and byte <= 90 then return 0.70 end
  if byte >= 97 and byte <= 122 then return 0.58 end
  return 0.42
end

function ui.runs(content)
  local runs, current = {}, nil
  for char in content:gmatch('[%z\1-\127\194-\244][\128-\191]*') do
    -- ASCII, and the symbols block (dashes, ellipsis, card suits: lead byte 0xE2), are in DejaVu Sans
    local latin = #char == 1 or char:byte(1) == 0xE2
    if not current or current.latin ~= latin then
      current = { latin = latin, text = '', width = 0 }
      runs[#runs + 1] = current
    end
    current.text = current.text .. char
    current.width = current.width + (latin and asciiWidth(char:byte()) or 1.0) * 0.78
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

-- A full-window canvas; its sort order stacks it over or under the others.
function ui.screen(name, order)
  local root = world:CreateUiObject(name)
  local canvas = root.Transform:AddComponent(Engine.Canvas)
  canvas.SortOrder = order or 0
  return { root = root, children = {}, buttons = {} }
end

function ui.destroy(screen)
  for i = #buttons, 1, -1 do
    if buttons[i].screen == screen then table.remove(buttons, i) end
  end
  Engine.EngineObject.Destroy(screen.root)
end

function ui.panel(screen, parent, x, y, w, h, color, sprite)
  local obj = world:CreateUiObject('panel', (parent or screen.root).Transform)
  place(obj, x, y, w, h)
  local image = obj.Transform:AddComponent(Engine.Image)
  image.Color = color or ui.palette.panel
  if sprite then image.Sprite = sprite end
  return obj, image
end

local Label = {}
Label.__index = Label

function Label:layout()
  for _, run in ipairs(self.runObjects) do Engine.EngineObject.Destroy(run) end
  self.runObjects = {}
  local runs = ui.runs(self.content)
  local total = 0
  for _, run in ipairs(runs) do total = total + run.width * self.size end
  local Align = Engine.TextAlignment
  local x = 0
  if self.alignment == Align.MiddleCenter or self.alignment == Align.UpperCenter or self.alignment == Align.LowerCenter then
    x = (self.w - total) / 2
  elseif self.alignment == Align.MiddleRight or self.alignment == Align.UpperRight or self.alignment == Align.LowerRight then
    x = self.w - total
  end
  for _, run in ipairs(runs) do
    local width = run.width * self.size
    local obj = world:CreateUiObject('run', self.obj.Transform)
    place(obj, x, 0, width + self.size, self.h)
    local text = obj.Transform:AddComponent(Engine.Text)
    text.Font = ui.font(run.latin)
    text.FontSize = self.size
    text.Color = self.color
    text.Alignment = Align.MiddleLeft
    text.Content = run.text
    self.runObjects[#self.runObjects + 1] = obj
    x = x + width
  end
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
    self:layout()
  else
    rawset(self, key, value)
  end
end

function ui.label(screen, parent, x, y, w, h, content, size, color, alignment)
  local obj = world:CreateUiObject('label', (parent or screen.root).Transform)
  place(obj, x, y, w, h)
  local label = setmetatable({ obj = obj, w = w, h = h, size = size or 28, color = color or ui.palette.white,
    alignment = alignment or Engine.TextAlignment.MiddleCenter, content = '', runObjects = {} }, Label)
  label.Content = content or ''
  return label, obj
end

-- A button: a rounded face with a caption; onClick runs when the pointer is pressed and released on it.
-- Positions are absolute window pixels, so a button inside a moved panel is placed by its caller.
function ui.button(screen, name, x, y, w, h, caption, color, onClick)
  local art = require('hall.art')
  local obj, image = ui.panel(screen, nil, x, y, w, h, color or ui.palette.blue, art.rounded())
  obj.Transform.Name = name
  local text = ui.label(screen, obj, 0, 0, w, h, caption, math.min(30, math.floor(h * 0.45)))
  local button = { screen = screen, name = name, x = x, y = y, w = w, h = h, obj = obj, image = image,
    text = text, onClick = onClick, enabled = true }
  buttons[#buttons + 1] = button
  return button
end

function ui.setEnabled(button, enabled)
  button.enabled = enabled
  local c = button.image.Color
  button.image.Color = Color.New(c.r, c.g, c.b, enabled and 1 or 0.45)
end

-- The button under a window point (top-left origin), the topmost screen first.
function ui.hit(x, y)
  for i = #buttons, 1, -1 do
    local b = buttons[i]
    if b.enabled and b.obj.ActiveInHierarchy and x >= b.x and x < b.x + b.w and y >= b.y and y < b.y + b.h then
      return b
    end
  end
end

-- The window's pointer in top-left coordinates; the engine reports it from the bottom-left.
function ui.pointer()
  local p = world.Input.PointerPosition
  return p.x, world.Screen.Height - p.y
end

local pressed
function ui.update()
  local input = world.Input
  local primary = Engine.PointerButton.Primary
  if input:GetPointerButtonDown(primary) then
    pressed = ui.hit(ui.pointer())
  elseif input:GetPointerButtonUp(primary) then
    local released = ui.hit(ui.pointer())
    if released and released == pressed and released.onClick then released.onClick(released) end
    pressed = nil
  end
end

function ui.buttons() return buttons end

return ui
