-- The lobby: the player's name and coins, the lag, one tile per game the server lists, the lobby chat
-- (quick phrases, since typing waits for input fields) and the volume settings.
local ui = require('hall.ui')
local art = require('hall.art')
local net = require('hall.net')
local settings = require('hall.settings')

local lobby = {}

local PHRASES = { '大家好！', '好运 Good luck', '再来一局 One more', '谢谢 Thanks' }
local TILE_COLORS = { dice = Color.New(0.80, 0.15, 0.18), cards = Color.New(0.16, 0.40, 0.80) }
local CHAT_LINES = 7

function lobby.open(app)
  local screen = ui.screen('Lobby', 0)
  local p = ui.palette
  local self = {}
  ui.panel(screen, nil, 0, 0, 1280, 720, p.felt)
  ui.panel(screen, nil, 0, 0, 1280, 90, p.night)
  ui.panel(screen, nil, 20, 15, 60, 60, p.gold, art.coin())
  ui.label(screen, nil, 95, 10, 400, 40, app.player.name, 30, p.white, Corvane.Engine.TextAlignment.MiddleLeft)
  local coinsText = ui.label(screen, nil, 95, 48, 400, 34, '', 26, p.gold, Corvane.Engine.TextAlignment.MiddleLeft)
  local lagText = ui.label(screen, nil, 900, 25, 200, 40, '', 24, p.grey, Corvane.Engine.TextAlignment.MiddleRight)
  local status = ui.label(screen, nil, 40, 640, 760, 50, '', 26, p.white)
  ui.label(screen, nil, 40, 110, 760, 50, '游戏 Games', 32, p.gold, Corvane.Engine.TextAlignment.MiddleLeft)

  local tiles = {}
  local function showGames(games)
    for i, game in ipairs(games) do
      local x = 40 + (i - 1) * 390
      local tile = ui.button(screen, 'tile_' .. game.id, x, 170, 360, 300, game.title, TILE_COLORS[game.id] or p.blue,
        function() app.enterGame(game.id) end)
      ui.label(screen, tile.obj, 0, 220, 360, 50, '最低 ' .. tostring(game.min_bet) .. ' 金币', 24, p.white)
      tiles[#tiles + 1] = tile
    end
  end

  -- chat
  ui.panel(screen, nil, 830, 110, 420, 420, p.panel, art.rounded())
  ui.label(screen, nil, 850, 115, 380, 44, '大厅聊天 Lobby chat', 26, p.gold, Corvane.Engine.TextAlignment.MiddleLeft)
  local lines, lineTexts = {}, {}
  for i = 1, CHAT_LINES do
    lineTexts[i] = ui.label(screen, nil, 850, 160 + (i - 1) * 44, 390, 42, '', 22, p.white, Corvane.Engine.TextAlignment.MiddleLeft)
  end
  local function addLine(line)
    table.insert(lines, line.from .. ': ' .. line.text)
    while #lines > CHAT_LINES do table.remove(lines, 1) end
    for i = 1, CHAT_LINES do
      local text = lineTexts[i]
      text.Content = lines[i] or ''
    end
    self.lastChat = lines[#lines]
  end
  for i, phrase in ipairs(PHRASES) do
    local x = 830 + ((i - 1) % 2) * 212
    local y = 545 + math.floor((i - 1) / 2) * 58
    ui.button(screen, 'chat' .. i, x, y, 206, 50, phrase, p.blue, function()
      net.request('chat', { subject = 'lobby', text = phrase })
    end)
  end

  -- settings: music and effect volume in tenths, kept by hall.settings
  local musicText = ui.label(screen, nil, 40, 500, 300, 50, '', 26, p.white, Corvane.Engine.TextAlignment.MiddleLeft)
  local effectsText = ui.label(screen, nil, 40, 560, 300, 50, '', 26, p.white, Corvane.Engine.TextAlignment.MiddleLeft)
  local function showVolumes()
    musicText.Content = string.format('音乐 Music  %d%%', settings.music * 100 + 0.5)
    effectsText.Content = string.format('音效 Effects  %d%%', settings.effects * 100 + 0.5)
  end
  for row, name in ipairs({ 'music', 'effects' }) do
    local y = 500 + (row - 1) * 60
    ui.button(screen, name .. '_down', 350, y, 60, 50, '-', p.feltDark, function() settings.step(name, -0.1) showVolumes() end)
    ui.button(screen, name .. '_up', 420, y, 60, 50, '+', p.feltDark, function() settings.step(name, 0.1) showVolumes() end)
  end
  showVolumes()

  function self.setCoins(coins) coinsText.Content = '金币 Coins  ' .. tostring(coins) end
  function self.setLag(ms)
    lagText.Content = ms and ms < 2147483647 and ('延迟 ' .. tostring(ms) .. ' ms') or '延迟 --'
  end
  function self.setStatus(text) status.Content = text end
  function self.hide() screen.root:SetActive(false) end
  function self.show() screen.root:SetActive(true) end
  function self.subscribe() net.request('subscribe', { subject = 'lobby' }) end

  self.tiles = tiles
  self.setCoins(app.player.coins)
  self.setLag(nil)
  local chatListener = net.listen('chat', addLine)
  self.subscribe()
  net.request('games', {}, function(response)
    if response.code == 'OK' then showGames(response.games.games or {}) end
  end)

  local sinceLag = 10
  function self.update()
    sinceLag = sinceLag + Time.deltaTime
    if sinceLag >= 2 and net.state == 'online' then
      sinceLag = 0
      net.lag(function(ms) self.setLag(ms) end)
    end
  end
  function self.close()
    net.unlisten('chat', chatListener)
    ui.destroy(screen)
  end
  return self
end

return lobby
