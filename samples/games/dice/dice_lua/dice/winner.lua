-- The table's mascot: a small gold figure drawn in code as one sprite sheet and played as a skeleton. It breathes
-- while idle and, on a win, hops twice with its arms up (an event at each hop), then goes back to idle.
local fx = require('hall.fx')

local winner = {}

local Engine = Corvane.Engine
local SHEET = 64

-- The sheet: body (top left), head (top right), an arm (bottom left), a star (bottom right), each 32 x 32.
local function sheet()
  return fx.sprite('dice_mascot', SHEET, SHEET, function(x, y)
    local cx, cy = x % 32, y % 32
    if y < 32 and x < 32 then          -- body: a gold pear with a red belt
      local a = fx.roundedCoverage(cx - 3, cy - 2, 26, 29, 11)
      if cy > 17 and cy < 21 then return 0.78, 0.12, 0.14, a end
      local light = 1.05 - 0.012 * (cx + cy)
      return 0.98 * light, 0.76 * light, 0.22 * light, a
    elseif y < 32 then                 -- head: a round face with eyes and a smile
      local a = fx.discCoverage(cx, cy, 16, 16, 14.5)
      local eye = math.max(fx.discCoverage(cx, cy, 11, 13, 2.2), fx.discCoverage(cx, cy, 21, 13, 2.2))
      local smile = (cy > 19 and cy < 22 and math.abs(cx - 16) < 6 - (cy - 19)) and 1 or 0
      local ink = math.max(eye, smile)
      return 1 - 0.9 * ink, 0.86 - 0.8 * ink, 0.55 - 0.5 * ink, a
    elseif x < 32 then                 -- arm: a rounded bar, hand at the top
      local a = fx.roundedCoverage(cx - 11, cy - 2, 10, 28, 5)
      return 0.95, 0.70, 0.20, a
    end
    local d = math.sqrt((cx - 16) ^ 2 + (cy - 16) ^ 2)   -- star: a soft gold glint
    return 1, 0.95, 0.6, math.max(0, 1 - d / 15) ^ 2
  end).Texture
end

local SKELETON = [[
{
  "bones": [
    {"name": "root"},
    {"name": "body", "parent": "root", "y": 16},
    {"name": "head", "parent": "body", "y": 30},
    {"name": "armL", "parent": "body", "x": -21, "y": 12},
    {"name": "armR", "parent": "body", "x": 21, "y": 12},
    {"name": "star", "parent": "head", "y": 26}
  ],
  "slots": [
    {"name": "armL", "bone": "armL", "attachment": "arm"},
    {"name": "armR", "bone": "armR", "attachment": "arm"},
    {"name": "body", "bone": "body", "attachment": "body"},
    {"name": "head", "bone": "head", "attachment": "head"},
    {"name": "star", "bone": "star", "color": "#FFFFFF00", "attachment": "star"}
  ],
  "attachments": {
    "body": { "body": {"region": [0, 0, 32, 32], "width": 40, "height": 40} },
    "head": { "head": {"region": [32, 0, 32, 32], "width": 34, "height": 34} },
    "armL": { "arm": {"region": [0, 32, 32, 32], "y": -10, "width": 24, "height": 24, "rotation": 180} },
    "armR": { "arm": {"region": [0, 32, 32, 32], "y": -10, "width": 24, "height": 24, "rotation": 180} },
    "star": { "star": {"region": [32, 32, 32, 32], "width": 30, "height": 30} }
  },
  "animations": {
    "idle": {
      "bones": {
        "body": { "scale": [
          {"time": 0, "x": 1, "y": 1, "curve": [0.4, 0, 0.6, 1]},
          {"time": 0.8, "x": 1.03, "y": 0.97, "curve": [0.4, 0, 0.6, 1]},
          {"time": 1.6, "x": 1, "y": 1}
        ] },
        "head": { "rotate": [
          {"time": 0, "value": -4, "curve": [0.4, 0, 0.6, 1]},
          {"time": 0.8, "value": 4, "curve": [0.4, 0, 0.6, 1]},
          {"time": 1.6, "value": -4}
        ] }
      }
    },
    "cheer": {
      "bones": {
        "root": { "translate": [
          {"time": 0, "x": 0, "y": 0, "curve": [0.2, 0.6, 0.5, 1]}, {"time": 0.2, "x": 0, "y": 26, "curve": [0.5, 0, 0.8, 0.4]},
          {"time": 0.4, "x": 0, "y": 0, "curve": [0.2, 0.6, 0.5, 1]}, {"time": 0.6, "x": 0, "y": 26, "curve": [0.5, 0, 0.8, 0.4]},
          {"time": 0.8, "x": 0, "y": 0}
        ] },
        "armL": { "rotate": [
          {"time": 0, "value": 0, "curve": [0.3, 0, 0.3, 1]}, {"time": 0.15, "value": -150},
          {"time": 0.65, "value": -150, "curve": [0.5, 0, 0.7, 1]}, {"time": 0.8, "value": 0}
        ] },
        "armR": { "rotate": [
          {"time": 0, "value": 0, "curve": [0.3, 0, 0.3, 1]}, {"time": 0.15, "value": 150},
          {"time": 0.65, "value": 150, "curve": [0.5, 0, 0.7, 1]}, {"time": 0.8, "value": 0}
        ] },
        "head": { "rotate": [
          {"time": 0, "value": 0}, {"time": 0.2, "value": 10}, {"time": 0.4, "value": -10},
          {"time": 0.6, "value": 10}, {"time": 0.8, "value": 0}
        ] },
        "star": { "scale": [
          {"time": 0, "x": 0.5, "y": 0.5}, {"time": 0.4, "x": 1.4, "y": 1.4}, {"time": 0.8, "x": 0.5, "y": 0.5}
        ] }
      },
      "slots": {
        "star": { "color": [
          {"time": 0, "color": "#FFFFFF00"}, {"time": 0.2, "color": "#FFFFFFFF"},
          {"time": 0.6, "color": "#FFFFFFFF"}, {"time": 0.8, "color": "#FFFFFF00"}
        ] }
      },
      "events": [ {"time": 0, "name": "hop", "int": 1}, {"time": 0.4, "name": "hop", "int": 2} ]
    }
  }
}
]]

-- The mascot standing at window point cx, cy (its feet) on the screen. heard lists what the last cheer did (its
-- events and its end), for the specs.
function winner.create(screen, cx, cy)
  local ui = require('hall.ui')
  local obj = ui.panel(screen, nil, cx, cy, 0, 0, Color.New(1, 1, 1, 0))
  obj.Transform.LocalScale = Vector3.New(1.6, 1.6, 1)
  local skeleton = obj.Transform:AddComponent(Engine.SkeletalAnimation)
  skeleton.Data = Engine.SkeletonData.Parse('dice_mascot', SKELETON, sheet())
  skeleton:SetMix('idle', 'cheer', 0.1)
  skeleton:SetMix('cheer', 'idle', 0.2)
  skeleton:SetAnimation(0, 'idle', true)
  local mascot = { skeleton = skeleton, heard = {} }
  skeleton.OnEvent = function(_, e)
    mascot.heard[#mascot.heard + 1] = e.Name .. e.Int
    fx.sound('coins', 0.4)
  end
  skeleton.OnComplete = function(_, _, name)
    mascot.heard[#mascot.heard + 1] = 'done ' .. name
  end
  -- two hops and back to breathing
  function mascot.cheer()
    mascot.heard = {}
    skeleton:SetAnimation(0, 'cheer', false)
    skeleton:AddAnimation(0, 'idle', true, 0)
  end
  return mascot
end

return winner
