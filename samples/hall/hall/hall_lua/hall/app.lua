-- The hall's flow: login, lobby, a game module in front of the lobby, and the banner while the
-- connection is being made again. Modules get this table and call back through it.
local ui = require('hall.ui')
local net = require('hall.net')

local app = { player = nil, screen = nil, game = nil }

-- The server: "host:port" from server.txt in the user folder, else $CORVANE_SERVER, else the demo server's default.
local function serverAddress()
  local file = Corvane.Util.userPath .. 'server.txt'
  if Corvane.Util.HasFile(file) then return (Corvane.Util.ReadFile(file):gsub('%s', '')) end
  return os.getenv('CORVANE_SERVER') or '127.0.0.1:5001'
end

local banner, bannerText

local function showBanner(text)
  bannerText.Content = text
  banner:SetActive(text ~= '')
end

function app.start()
  local overlay = ui.screen('Overlay', 100)
  banner = ui.panel(overlay, nil, 340, 8, 600, 56, Color.New(0.55, 0.10, 0.12, 0.95), require('hall.art').rounded())
  bannerText = ui.label(overlay, banner, 0, 0, 600, 56, '', 26)
  banner:SetActive(false)
  net.onState = function(state)
    if state == 'reconnecting' then
      showBanner('连接中断，正在重新连接… Reconnecting')
      if app.lobby then app.lobby.setLag(nil) end
    elseif state == 'online' then
      showBanner('')
    end
  end
  -- Every (re)connection logs in again as the same player and returns to the lobby with the coins the server holds.
  -- After a drop the server may still hold the old connection's login for a moment: try again a second later.
  net.onLogin = function()
    if not app.player then return end
    app.login(app.player.name, function(response)
      if response.code == 'NAME_TAKEN' then app.retryLoginAt = Time.time + 1 end
    end)
  end
  net.listen('coins', function(change)
    if app.player then
      app.player.coins = change.coins
      if app.lobby then app.lobby.setCoins(change.coins) end
    end
  end)
  net.connect(serverAddress())
  app.showLogin()
end

function app.showLogin()
  app.replace(require('hall.login').open(app))
end

function app.replace(screen)
  if app.screen and app.screen.close then app.screen.close() end
  app.screen = screen
end

function app.login(name, onFailed)
  net.request('login', { name = name }, function(response)
    if response.code ~= 'OK' then
      if onFailed then onFailed(response) end
      return
    end
    local first = app.player == nil
    app.player = { name = response.login.name, coins = response.login.coins }
    if first or not app.lobby then
      app.lobby = require('hall.lobby').open(app)
      app.replace(app.lobby)
    else
      if app.game then app.leaveGame() end
      app.lobby.setCoins(app.player.coins)
      app.lobby.subscribe()
    end
  end)
end

-- Loads the module's bundles, then its Lua (require '<module>.game'), which opens its table over the lobby.
function app.enterGame(id)
  if app.game then return end
  app.lobby.setStatus('正在载入… Loading ' .. id)
  Corvane.GameManager.LoadGameModule(id, function(result)
    if result ~= 'ok' then
      app.lobby.setStatus('游戏文件不存在 ' .. id)
      return
    end
    app.lobby.setStatus('')
    local module = require(id .. '.game')
    app.game = module.open(app)
    app.lobby.hide()
  end)
end

function app.leaveGame()
  if not app.game then return end
  app.game.close()
  app.game = nil
  Corvane.GameManager.UnloadGameAssetBundles()
  app.lobby.show()
  app.lobby.setCoins(app.player.coins)
end

function app.setCoins(coins)
  app.player.coins = coins
end

-- The back key: out of a game into the lobby; in the lobby or the login screen it closes the hall.
function app.back()
  if app.game then
    app.leaveGame()
  else
    Corvane.Engine.World.Current.Application:Quit()
  end
end

function app.update()
  if app.retryLoginAt and Time.time >= app.retryLoginAt and net.state == 'online' then
    app.retryLoginAt = nil
    net.onLogin()
  end
  if app.screen and app.screen.update then app.screen.update() end
  if app.game and app.game.update then app.game.update() end
end

return app
