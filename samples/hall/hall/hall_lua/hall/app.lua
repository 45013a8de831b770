-- The hall's flow: login, lobby, a game module in front of the lobby, the connection banner and the quit dialog.
-- Modules get this table and call back through it.
local ui = require('hall.ui')
local net = require('hall.net')
local settings = require('hall.settings')
local messages = require('hall.messages')

local app = { player = nil, screen = nil, game = nil, games = {}, dialog = nil }

local Engine = Corvane.Engine
local world = Engine.World.Current

-- The server: "host:port" from server.txt in the user folder, else $CORVANE_SERVER, else the demo server's default.
local function serverAddress()
  local file = Corvane.Util.userPath .. 'server.txt'
  if Corvane.Util.HasFile(file) then return (Corvane.Util.ReadFile(file):gsub('%s', '')) end
  return os.getenv('CORVANE_SERVER') or '127.0.0.1:5001'
end

-- The content server of the game server: the same host, the next port (what `corvane serve --content` listens on).
function app.contentUrl()
  local host, port = serverAddress():match('^(.*):(%d+)$')
  return string.format('http://%s:%d/', host or '127.0.0.1', (tonumber(port) or 5001) + 1)
end

local overlay, banner, bannerText

local BANNERS = {
  connecting = '正在连接服务器… Connecting',
  reconnecting = '连接中断，正在重新连接… Reconnecting',
}

local function showBanner(text)
  bannerText.Content = text or ''
  banner:SetActive(text ~= nil)
  app.bannerText = text
end

function app.start()
  overlay = ui.screen('Overlay', 100)
  banner = ui.panel(overlay, nil, 340, 8, 600, 56, Color.New(0.55, 0.10, 0.12, 0.95), require('hall.art').rounded())
  bannerText = ui.label(overlay, banner, 0, 0, 600, 56, '', 26)
  showBanner(BANNERS.connecting)
  net.onState = function(state)
    showBanner(BANNERS[state])
    if state ~= 'online' and app.lobby then app.lobby.setLag(nil) end
    if app.game and app.game.setOnline then app.game.setOnline(state == 'online') end
  end
  -- Every (re)connection logs in again as the same player, with the coins the server holds; a table stays open.
  -- After a drop the server may still hold the old connection's login for a moment: try again a second later.
  net.onLogin = function()
    if not app.player then return end
    app.login(app.player.name, function(response)
      if response.code == 'NAME_TAKEN' then app.retryLoginAt = Time.time + 1 end
    end)
  end
  net.listen('coins', function(change)
    if app.player then app.setCoins(change.coins) end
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

-- Logs in as name with the token kept for it (none for a new name); a token the server returns is kept with the name.
function app.login(name, onFailed)
  local token = settings.guestName == name and settings.guestToken or ''
  net.request('login', { name = name, token = token or '' }, function(response)
    if response.code ~= 'OK' then
      if onFailed then onFailed(response) end
      return
    end
    local login = response.login
    settings.keepGuest(login.name, login.token)
    local first = app.player == nil
    app.player = { name = login.name, coins = login.coins }
    if first or not app.lobby then
      app.lobby = require('hall.lobby').open(app)
      app.replace(app.lobby)
    else
      app.setCoins(app.player.coins)
      app.lobby.subscribe()
    end
  end)
end

-- The list the server sent, by id (its min_bet is a table's smallest bet).
function app.setGames(games)
  app.games = {}
  for _, game in ipairs(games) do app.games[game.id] = game end
end

function app.minBet(id)
  local game = app.games[id]
  return game and tonumber(game.min_bet) or 10
end

-- Loads the module's bundles, then its Lua (require '<module>.game'), which opens its table over the lobby.
function app.enterGame(id)
  if app.game then return end
  app.lobby.setStatus('正在载入… Loading ' .. id)
  Corvane.GameManager.LoadGameModule(id, function(result)
    if result ~= 'ok' then
      app.lobby.setStatus('游戏文件不存在 Game files missing: ' .. id)
      return
    end
    app.lobby.setStatus('')
    -- a module whose script or open fails is a failed entry: what it made goes, the lobby stays, the error shows
    local before = ui.openScreens()
    local ok, game = xpcall(function() return require(id .. '.game').open(app) end, debug.traceback)
    if not ok or type(game) ~= 'table' then
      for screen in pairs(ui.openScreens()) do
        if not before[screen] then ui.destroy(screen) end
      end
      Corvane.GameManager.UnloadGameAssetBundles()
      local reason = ok and ('open gave ' .. type(game) .. ', not its table') or tostring(game)
      Corvane.Util.LogError(id .. ' did not open: ' .. reason)
      app.lobby.setStatus('打开失败 ' .. id .. ' failed to open: ' .. reason:match('^[^\n]*'))
      return
    end
    app.game, app.gameId = game, id
    if app.game.setOnline then app.game.setOnline(net.state == 'online') end
    app.lobby.hide()
  end)
end

function app.leaveGame()
  if not app.game then return end
  app.game.close()
  app.game, app.gameId = nil, nil
  Corvane.GameManager.UnloadGameAssetBundles()
  app.lobby.show()
  app.lobby.setCoins(app.player.coins)
end

-- A development run reloaded a script: when it is a script of the open game's module, the table is built again
-- from the new code, since its buttons hold closures of the old one (the connection and the coins stay).
function app.reopen(module)
  local id = app.gameId
  if not app.game or not id or module:sub(1, #id + 1) ~= id .. '.' then return end
  app.game.close()
  app.game = require(id .. '.game').open(app)
  if app.game.setOnline then app.game.setOnline(net.state == 'online') end
end

function app.setCoins(coins)
  app.player.coins = coins
  if app.lobby then app.lobby.setCoins(coins) end
end

function app.describe(response) return messages.describe(response) end

function app.closeDialog()
  if not app.dialog then return end
  ui.destroy(app.dialog)
  app.dialog = nil
end

-- Asks before the hall closes: a box over a dimmed window with two buttons. The back key again, or Cancel, stays.
function app.askQuit()
  if app.dialog then return end
  local p = ui.palette
  local dialog = ui.screen('QuitDialog', 200)
  -- the dim catches the pointer, so nothing under the box takes a click
  local _, dim = ui.panel(dialog, nil, -2000, -2000, 5280, 4720, Color.New(0, 0, 0, 0.55))
  dim.RaycastTarget = true
  local box = ui.panel(dialog, nil, 390, 230, 500, 260, Color.New(0.10, 0.13, 0.25, 1), require('hall.art').rounded())
  ui.label(dialog, box, 0, 36, 500, 60, '退出大厅? Quit?', 40, p.gold)
  ui.button(dialog, 'quit_yes', 50, 150, 180, 70, '退出 Quit', p.red, function()
    world.Application:Quit()
  end, box)
  ui.button(dialog, 'quit_no', 270, 150, 180, 70, '取消 Cancel', p.blue, function() app.closeDialog() end, box)
  app.dialog = dialog
end

-- The back key (a press that only leaves a focused text field never comes here): it closes an open dialog, leaves a
-- game for the lobby, and elsewhere asks whether to quit.
function app.back()
  if app.dialog then
    app.closeDialog()
  elseif app.game then
    app.leaveGame()
  else
    app.askQuit()
  end
end

function app.toggleFullScreen()
  settings.toggle('fullScreen')
end

function app.update()
  ui.update()
  if world.Input:GetKeyDown(Engine.Key.F11) then app.toggleFullScreen() end
  if app.retryLoginAt and Time.time >= app.retryLoginAt and net.state == 'online' then
    app.retryLoginAt = nil
    net.onLogin()
  end
  if app.screen and app.screen.update then app.screen.update() end
  if app.game and app.game.update then app.game.update() end
end

return app
