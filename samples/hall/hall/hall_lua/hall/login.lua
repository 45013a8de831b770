-- The login screen over the painted backdrop: the guest name (the kept one, else drawn at random; the player may
-- edit it) and one button. Enter in the name field logs in too.
local ui = require('hall.ui')
local art = require('hall.art')
local settings = require('hall.settings')

local login = {}

local function randomName() return '游客' .. tostring(Corvane.Util.Random(1000, 9999)) end

function login.open(app)
  local screen = ui.screen('Login', 0)
  local p = ui.palette
  ui.panel(screen, nil, 0, 0, 1280, 720, p.white, art.backdrop())
  ui.label(screen, nil, 0, 90, 1280, 100, '科尔文游戏大厅', 72, p.gold)
  ui.label(screen, nil, 0, 190, 1280, 50, 'Corvane Card & Dice Hall', 32, p.grey)
  -- drawn at the coin texture's own size, so its edge stays crisp
  local coin = ui.panel(screen, nil, 608, 262, 64, 64, p.gold, art.coin())
  -- it spins about its middle
  coin.UiRect.Pivot = Vector2.New(0.5, 0.5)
  coin.UiRect.AnchoredPosition = Vector2.New(640, -294)
  local card = ui.panel(screen, nil, 440, 350, 400, 230, p.panel, art.rounded())
  ui.label(screen, card, 0, 14, 400, 40, '昵称 Name', 26, p.grey)
  local status = ui.label(screen, nil, 140, 600, 1000, 40, '', 24, p.white)
  local nameField
  local enter
  local function submit()
    local name = (nameField.Content or ''):gsub('^%s+', ''):gsub('%s+$', '')
    if name == '' then
      status.Content = '请输入昵称 Enter a name'
      return
    end
    ui.setEnabled(enter, false)
    status.Content = '登录中… Logging in'
    app.login(name, function(response)
      ui.setEnabled(enter, true)
      status.Content = '登录失败：' .. app.describe(response)
      -- a drawn name someone else holds: draw another, unless the player chose it
      if (response.code == 'NAME_TAKEN' or response.code == 'NAME_CONFUSABLE') and name == login.drawn then
        login.drawn = randomName()
        nameField.Content = login.drawn
      end
    end)
  end
  nameField = ui.input(screen, card, 'name_input', 50, 58, 300, 52, '', function() submit() end)
  nameField.CharacterLimit = 16
  login.drawn = settings.guestName and nil or randomName()
  nameField.Content = settings.guestName or login.drawn
  enter = ui.button(screen, 'login', 50, 132, 300, 78, '游客登录 Guest login', p.red, submit, card)
  local spin = 0
  return {
    screen = screen,
    enter = enter,
    nameField = nameField,
    status = status,
    update = function()
      spin = spin + Time.deltaTime
      coin.Transform.LocalScale = Vector3.New(math.abs(math.cos(spin * 2)), 1, 1)
    end,
    close = function() ui.destroy(screen) end,
  }
end

return login
