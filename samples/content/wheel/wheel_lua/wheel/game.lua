-- Wheel: a game module of the sample hall, made by `corvane new module wheel`. The hall loads its bundles and
-- then this file (require 'wheel.game'): open(app) makes the table over the lobby and returns it, update() runs
-- every frame while it is open, close() takes it away. Edit and save in a development run: the change shows at once.
local ui = require('hall.ui')
local net = require('hall.net')

local game = {}

function game.open(app)
  local screen = ui.screen('WheelTable', 10)
  local p = ui.palette
  local self = { screen = screen, answers = 0 }
  ui.panel(screen, nil, 0, 0, 1280, 720, Color.New(0.12, 0.16, 0.30))
  ui.label(screen, nil, 0, 40, 1280, 80, 'Wheel', 48, p.gold)
  local answer = ui.label(screen, nil, 140, 330, 1000, 60, '问问服务器 Ask the server for your balance', 30, p.white)
  self.answer = answer

  -- one request to the demo server and its answer on the table
  ui.button(screen, 'ask', 490, 450, 300, 90, '余额 Balance', p.blue, function()
    answer.Content = '…'
    net.request('balance', {}, function(response)
      if self.closed then return end
      self.answers = self.answers + 1
      if response.code == 'OK' then
        answer.Content = '金币 Coins: ' .. tostring(response.coins.coins)
        Corvane.SoundManager.PlaySound('wheel_click', 1)
      else
        answer.Content = app.describe(response)
      end
    end)
  end)
  ui.button(screen, 'back', 20, 20, 140, 60, '返回 Back', p.night, function() app.leaveGame() end)

  function self.update() end

  function self.close()
    self.closed = true
    ui.destroy(screen)
  end
  return self
end

return game
