-- The login screen: a guest name drawn at random (kept in the user folder's settings), and one button.
local ui = require('hall.ui')
local art = require('hall.art')

local login = {}

function login.open(app)
  local screen = ui.screen('Login', 0)
  local p = ui.palette
  ui.panel(screen, nil, 0, 0, 1280, 720, p.night)
  ui.panel(screen, nil, 0, 470, 1280, 250, p.feltDark)
  ui.label(screen, nil, 0, 110, 1280, 100, '科尔文游戏大厅', 72, p.gold)
  ui.label(screen, nil, 0, 210, 1280, 50, 'Corvane Card & Dice Hall', 32, p.grey)
  -- drawn at the coin texture's own size, so its edge stays crisp
  local coin = ui.panel(screen, nil, 608, 288, 64, 64, p.gold, art.coin())
  -- it spins about its middle
  coin.UiRect.Pivot = Vector2.New(0.5, 0.5)
  coin.UiRect.AnchoredPosition = Vector2.New(640, -320)
  local name = '游客' .. tostring(Corvane.Util.Random(1000, 9999))
  local nameText = ui.label(screen, nil, 0, 380, 1280, 50, '昵称 Name: ' .. name, 30, p.white)
  local status = ui.label(screen, nil, 0, 620, 1280, 40, '', 24, p.grey)
  local enter = ui.button(screen, 'login', 490, 470, 300, 84, '游客登录 Guest login', p.red, function(button)
    ui.setEnabled(button, false)
    status.Content = '登录中… Logging in'
    app.login(name, function(response)
      ui.setEnabled(button, true)
      status.Content = '登录失败 ' .. tostring(response.message)
      if response.code == 'NAME_TAKEN' then
        name = '游客' .. tostring(Corvane.Util.Random(1000, 9999))
        nameText.Content = '昵称 Name: ' .. name
      end
    end)
  end)
  local spin = 0
  return {
    screen = screen,
    enter = enter,
    update = function()
      spin = spin + Time.deltaTime
      coin.Transform.LocalScale = Vector3.New(math.abs(math.cos(spin * 2)), 1, 1)
    end,
    close = function() ui.destroy(screen) end,
  }
end

return login
