-- The lobby: the player's avatar, name and coins, the players online and the lag, one tile per game the server
-- lists (laid out by lobby.tileLayout), the daily refill when the coins run low, the settings (volumes, mute, full
-- screen) and the lobby chat (a log that wraps, scrolls and keeps the last 200 lines; a field that stays focused
-- after Enter; emoji buttons and quick phrases), over the painted backdrop and the lobby music.
local ui = require('hall.ui')
local art = require('hall.art')
local net = require('hall.net')
local settings = require('hall.settings')

local lobby = {}

local Engine = Corvane.Engine
local SoundManager = Corvane.SoundManager
local Align = Engine.TextAlignment
local world = Engine.World.Current

local PHRASES = { '大家好！', '好运 Good luck [star]', '再来一局 One more', '谢谢 Thanks [heart]' }
local TILE_COLORS = { dice = Color.New(0.80, 0.15, 0.18), cards = Color.New(0.16, 0.40, 0.80) }
local TILE_ICONS = { dice = function() return ui.emojiSprite(ui.emojiCell('[dice]')) end, cards = art.cardFan }
lobby.CHAT_KEPT = 200
-- the server takes lines of up to 200 characters
local CHAT_LIMIT = 200
local LOG_W, LOG_H = 390, 282
local TILES = { x = 40, y = 165, w = 750, h = 280, gap = 30 }

-- Where tile i of count goes: a grid of up to three columns filling the games area (tiles at most 360 wide), in
-- rows from the top; it never reaches the chat beside it, however many games there are.
function lobby.tileLayout(count)
  local columns = math.max(1, math.min(3, count))
  local rows = math.max(1, math.ceil(count / columns))
  local w = math.min(360, math.floor((TILES.w - (columns - 1) * TILES.gap) / columns))
  local h = math.floor((TILES.h - (rows - 1) * TILES.gap) / rows)
  local rects = {}
  for i = 1, count do
    local column, row = (i - 1) % columns, math.floor((i - 1) / columns)
    rects[i] = { x = TILES.x + column * (w + TILES.gap), y = TILES.y + row * (h + TILES.gap), w = w, h = h }
  end
  return rects
end

-- The modules the hall's content server offers, each { name, state ('installed', 'update' or 'missing'), size,
-- packaged }, from its signed catalogue; an empty list when there is none or it cannot be trusted.
function lobby.offers(url, callback)
  Corvane.ModuleUpdater.Check(url, function(ok, catalogue)
    local offers = {}
    if ok then
      local packaged = {}
      for _, id in ipairs(AppInfo.InPackGameName or {}) do packaged[id] = true end
      for i = 1, catalogue.Count do
        local offer = catalogue:Get(i)
        offers[#offers + 1] = { name = offer.Name, state = offer.State, size = offer.SizeBytes, packaged = packaged[offer.Name] }
      end
    end
    callback(offers)
  end)
end

local function megabytes(bytes)
  if bytes < 1048576 then return string.format('%d KB', math.ceil(bytes / 1024)) end
  return string.format('%.1f MB', bytes / 1048576)
end

-- A tile whose module is not installed (or has a newer build on the server): its line offers the download, a press
-- starts it, the bar and the line follow it, and once the module is in place the tile plays it.
function lobby.downloadTile(screen, app, tile, game, rect)
  local p = ui.palette
  local offer = game.offer
  local verb = offer.state == 'update' and '更新 Update' or '下载 Download'
  tile.line.Content = verb .. ' · ' .. megabytes(offer.size)
  -- the bar runs along the tile's foot, under its line
  local track = ui.panel(screen, tile.face, 30, rect.h - 12, rect.w - 60, 8, Color.New(0, 0, 0, 0.35), art.rounded())
  local bar = ui.panel(screen, track, 0, 0, 0, 8, p.gold, art.rounded())
  track:SetActive(false)
  local download = { state = offer.state }
  function download.press()
    if download.running then return end
    download.running = true
    track:SetActive(true)
    tile.line.Content = '下载中 Downloading…'
    Corvane.ModuleUpdater.Install(app.contentUrl(), game.id,
      function(progress)
        ui.place(bar, 0, 0, math.floor((rect.w - 60) * progress.Fraction), 8)
        tile.line.Content = string.format('%d%%  %s / %s  %s/s', math.floor(progress.Fraction * 100),
          megabytes(progress.BytesDone), megabytes(progress.BytesTotal), megabytes(progress.BytesPerSecond))
      end,
      function()
        download.running, download.state = false, 'installed'
        tile.download = nil
        track:SetActive(false)
        tile.line.Content = '最低 10 金币   Min bet 10'
        app.games[game.id] = { id = game.id, title = game.title, min_bet = 10 }
        app.enterGame(game.id)
      end,
      function(reason, message)
        download.running = false
        track:SetActive(false)
        tile.line.Content = '下载失败 Download failed: ' .. reason
        Corvane.Util.LogWarning('download of ' .. game.id .. ' failed: ' .. reason .. ': ' .. message)
      end)
  end
  return download
end

-- The lobby's games: every module the package holds (its build settings' inPackGameName), in that order, with the
-- server's title and minimum bet where the server lists the module; a module it does not list gets its name.
function lobby.gameList(served)
  local byId = {}
  for _, game in ipairs(served or {}) do byId[game.id] = game end
  local games = {}
  for _, id in ipairs(AppInfo.InPackGameName or {}) do
    games[#games + 1] = byId[id] or { id = id, title = id:sub(1, 1):upper() .. id:sub(2), min_bet = 10 }
  end
  return games
end

-- The clock time of a chat line: the server's time when it sent one, else now.
local function clock(ms)
  local seconds = (tonumber(ms) or 0) > 0 and math.floor(ms / 1000) or os.time()
  return os.date('%H:%M', seconds)
end

-- The chat log: lines of a sender and time over the wrapped text, in a scroll view that follows new lines unless
-- the player has scrolled up; the oldest go past the kept count.
local function chatLog(screen, parent)
  local p = ui.palette
  local view = world:CreateUiObject('chat_log', parent.Transform)
  ui.place(view, 15, 54, LOG_W, LOG_H)
  local hit = view.Transform:AddComponent(Engine.Image)
  hit.Color = Color.New(0, 0, 0, 0)
  local content = world:CreateUiObject('chat_content', view.Transform)
  ui.place(content, 0, 0, LOG_W, 0)
  local scroll = view.Transform:AddComponent(Engine.ScrollRect)
  scroll.Content = content.UiRect
  scroll.Horizontal = false
  scroll.MovementType = Engine.ScrollMovement.Clamped
  scroll.ScrollSensitivity = 30
  local log = { lines = {}, scroll = scroll, content = content, height = 0, labels = setmetatable({}, { __mode = 'k' }) }
  -- the lines' emoji stay pictures wherever the scrolled content stands
  scroll:AddValueChangedListener(function() ui.snapLabels(log.labels) end)

  local function restack()
    local y = 0
    for _, line in ipairs(log.lines) do
      ui.place(line.obj, 0, y, LOG_W, line.h)
      y = y + line.h + 6
    end
    log.height = y
    content.UiRect.SizeDelta = Vector2.New(LOG_W, y)
    ui.snapLabels(log.labels)
  end

  function log.atEnd()
    return log.height <= LOG_H or scroll.VerticalNormalizedPosition <= 0.02
  end

  function log.add(from, text, ms)
    local following = log.atEnd()
    local obj = world:CreateUiObject('chat_line', content.Transform)
    ui.place(obj, 0, 0, LOG_W, 200)
    ui.label(screen, obj, 0, 0, LOG_W, 24, from .. '  ' .. clock(ms), 18, p.gold, Align.MiddleLeft)
    local body, bodyObj = ui.emojiLabel(screen, obj, 0, 24, LOG_W, 200, text, 22, p.white, Align.UpperLeft, true)
    local high = math.ceil(body.PreferredHeight)
    high = high + high % 2
    ui.place(bodyObj, 0, 24, LOG_W, high)
    log.labels[body] = bodyObj.UiRect.AnchoredPosition
    local line = { obj = obj, body = body, h = 24 + high, from = from, text = text }
    log.lines[#log.lines + 1] = line
    while #log.lines > lobby.CHAT_KEPT do
      Engine.EngineObject.Destroy(table.remove(log.lines, 1).obj)
    end
    restack()
    if following then scroll.VerticalNormalizedPosition = 0 end
    ui.snapLabels(log.labels)
    return line
  end
  return log
end

function lobby.open(app)
  local screen = ui.screen('Lobby', 0)
  local p = ui.palette
  local self = { screen = screen }
  ui.panel(screen, nil, 0, 0, 1280, 720, p.white, art.backdrop())
  ui.panel(screen, nil, 0, 0, 1280, 90, Color.New(0.04, 0.05, 0.12, 0.85))
  ui.panel(screen, nil, 0, 90, 1280, 3, p.gold)
  ui.panel(screen, nil, 20, 13, 64, 64, p.white, art.avatar())
  ui.label(screen, nil, 100, 10, 400, 40, app.player.name, 30, p.white, Align.MiddleLeft)
  local coinsText = ui.label(screen, nil, 100, 48, 400, 34, '', 26, p.gold, Align.MiddleLeft)
  local onlineText = ui.label(screen, nil, 700, 25, 260, 40, '', 24, p.grey, Align.MiddleRight)
  local lagText = ui.label(screen, nil, 1000, 25, 250, 40, '', 24, p.grey, Align.MiddleRight)
  local status = ui.label(screen, nil, 40, 652, 750, 44, '', 24, p.white)
  ui.label(screen, nil, 40, 108, 400, 50, '游戏 Games', 32, p.gold, Align.MiddleLeft)

  -- the daily refill, offered while the coins are below the smallest bet
  local refill = ui.button(screen, 'refill', 470, 110, 320, 46, '领取每日补给 Daily 1,000 coins', p.red, function(button)
    ui.setEnabled(button, false)
    net.request('refill', {}, function(response)
      ui.setEnabled(button, true)
      if response.code == 'OK' then
        app.setCoins(response.coins.coins)
        self.setStatus('已领取 1000 金币 Refill taken: 1,000 coins')
      else
        self.setStatus(app.describe(response))
      end
    end)
  end)
  local function smallestBet()
    local least
    for id in pairs(app.games) do
      local bet = app.minBet(id)
      least = least and math.min(least, bet) or bet
    end
    return least or 10
  end
  local function offerRefill()
    refill.obj:SetActive(app.player.coins < smallestBet())
  end

  local tiles, closed = {}, false
  -- A tile per game: the package's modules, then those the content server offers; one it offers that is not here
  -- says so and downloads when pressed (its bar fills, with the size and the speed), then plays.
  local function showGames(games, offers)
    local all = {}
    for _, game in ipairs(games) do all[#all + 1] = game end
    for _, offer in ipairs(offers or {}) do
      if not offer.packaged then
        all[#all + 1] = { id = offer.name, title = offer.name:sub(1, 1):upper() .. offer.name:sub(2), min_bet = 10, offer = offer }
      end
    end
    local playable = {}
    for _, game in ipairs(all) do
      if not game.offer or game.offer.state == 'installed' then playable[#playable + 1] = game end
    end
    app.setGames(playable)
    for i, rect in ipairs(lobby.tileLayout(#all)) do
      local game = all[i]
      local tile
      tile = ui.button(screen, 'tile_' .. game.id, rect.x, rect.y, rect.w, rect.h, '', TILE_COLORS[game.id] or p.blue,
        function()
          if tile.download then tile.download.press() else app.enterGame(game.id) end
        end)
      local icon = TILE_ICONS[game.id]
      -- a tile of a full row, or of two rows when more than three games share the area: icon, title, bet line
      local short = rect.h < 200
      local look = short and { icon = 44, iconY = 8, titleY = 52, titleH = 36, title = 26, lineY = 88, lineH = 26, line = 18 }
        or { icon = 80, iconY = 34, titleY = 130, titleH = 60, title = 36, lineY = 200, lineH = 40, line = 22 }
      ui.panel(screen, tile.face, math.floor((rect.w - look.icon) / 2), look.iconY, look.icon, look.icon, p.white,
        icon and icon() or ui.emojiSprite(ui.emojiCell('[star]')))
      ui.label(screen, tile.face, 0, look.titleY, rect.w, look.titleH, game.title, look.title, p.white)
      local minBet = tostring(game.min_bet)
      tile.line = ui.label(screen, tile.face, 0, look.lineY, rect.w, look.lineH, '最低 ' .. minBet .. ' 金币   Min bet ' .. minBet,
        look.line, p.white)
      if game.offer and game.offer.state ~= 'installed' then
        tile.download = lobby.downloadTile(screen, app, tile, game, rect)
      end
      tiles[#tiles + 1] = tile
    end
    offerRefill()
  end

  -- settings: music and effect volume, each a slider between a - and a + button, and the mute and full screen
  -- switches, kept by hall.settings
  local settingsPanel = ui.panel(screen, nil, 40, 468, 750, 172, p.panel, art.rounded())
  ui.label(screen, settingsPanel, 24, 10, 300, 40, '设置 Settings', 26, p.gold, Align.MiddleLeft)
  local switches = {}
  local function showSwitches()
    switches.mute.text.Content = settings.muted and '取消静音 Unmute' or '静音 Mute'
    switches.fullscreen.text.Content = settings.fullScreen and '窗口 Window' or '全屏 Full screen'
  end
  switches.mute = ui.button(screen, 'mute', 370, 10, 170, 40, '', p.feltDark, function()
    settings.toggle('muted')
    showSwitches()
  end, settingsPanel)
  switches.fullscreen = ui.button(screen, 'fullscreen', 556, 10, 170, 40, '', p.feltDark, function()
    app.toggleFullScreen()
    showSwitches()
  end, settingsPanel)
  for _, switch in pairs(switches) do switch.text.FontSize = 18 end
  self.showSwitches = showSwitches
  showSwitches()
  local rows = {}
  local function showVolume(name)
    local row = rows[name]
    row.percent.Content = string.format('%d%%', settings[name] * 100 + 0.5)
    row.slider:SetValueWithoutNotify(settings[name])
  end
  for i, row in ipairs({ { 'music', '音乐 Music' }, { 'effects', '音效 Effects' } }) do
    local name, title = row[1], row[2]
    local y = 60 + (i - 1) * 54
    ui.label(screen, settingsPanel, 24, y, 200, 44, title, 24, p.white, Align.MiddleLeft)
    local function step(delta)
      return function()
        settings.step(name, delta)
        showVolume(name)
      end
    end
    ui.button(screen, name .. '_down', 230, y, 44, 44, '−', p.feltDark, step(-0.1), settingsPanel)
    local slider = ui.slider(screen, settingsPanel, name .. '_slider', 290, y, 330, 44, settings[name], p.gold, function(value)
      settings.set(name, value)
      rows[name].percent.Content = string.format('%d%%', settings[name] * 100 + 0.5)
    end)
    ui.button(screen, name .. '_up', 636, y, 44, 44, '+', p.feltDark, step(0.1), settingsPanel)
    rows[name] = { slider = slider, percent = ui.label(screen, settingsPanel, 684, y, 62, 44, '', 22, p.grey, Align.MiddleRight) }
    showVolume(name)
  end

  local chat = ui.panel(screen, nil, 830, 110, 420, 580, p.panel, art.rounded())
  ui.label(screen, chat, 20, 8, 380, 44, '大厅聊天 Lobby chat', 26, p.gold, Align.MiddleLeft)
  local log = chatLog(screen, chat)
  self.chat = log
  local function addLine(line)
    log.add(line.from, line.text, line.time_ms)
    self.lastChat = line.from .. ': ' .. line.text
    SoundManager.PlaySound('chat', 1)
  end
  self.addLine = addLine
  log.add('大厅', '欢迎 Welcome [smile]')

  local function send(text)
    text = (text or ''):gsub('^%s+', ''):gsub('%s+$', '')
    if text == '' then return end
    net.request('chat', { subject = 'lobby', text = text }, function(response)
      if response.code ~= 'OK' then self.setStatus('发送失败：' .. app.describe(response)) end
    end)
  end
  local field
  field = ui.input(screen, chat, 'chat_input', 15, 392, 300, 48, '说点什么，回车发送 Say something', function(text)
    send(text)
    field.Content = ''
  end, true)
  field.CharacterLimit = CHAT_LIMIT
  ui.button(screen, 'chat_send', 325, 392, 80, 48, '发送', p.red, function()
    send(field.Content)
    field.Content = ''
  end, chat)
  for i, cell in ipairs(ui.emoji().cells) do
    ui.iconButton(screen, chat, 'emoji_' .. cell.tag:sub(2, -2), 15 + (i - 1) * 49, 342, 42, 42, ui.emojiSprite(cell), p.night,
      function()
        if #field.Content + #cell.tag <= CHAT_LIMIT then field.Content = field.Content .. cell.tag end
      end)
  end
  for i, phrase in ipairs(PHRASES) do
    local x = 15 + ((i - 1) % 2) * 198
    local y = 456 + math.floor((i - 1) / 2) * 58
    local button = ui.button(screen, 'chat' .. i, x, y, 192, 48, '', p.blue, function() send(phrase) end, chat)
    ui.emojiLabel(screen, button.face, 0, 0, 192, 48, phrase, 20, p.white)
  end

  function self.setCoins(coins)
    coinsText.Content = '金币 Coins  ' .. tostring(coins)
    offerRefill()
  end
  function self.setOnline(players) onlineText.Content = '在线 Online  ' .. tostring(players) end
  function self.setLag(ms)
    lagText.Content = ms and ms < 2147483647 and ('延迟 ' .. tostring(ms) .. ' ms') or '延迟 --'
  end
  function self.setStatus(text) status.Content = text end
  function self.hide() screen.root:SetActive(false) end
  function self.show()
    screen.root:SetActive(true)
    showSwitches()
  end
  function self.subscribe() net.request('subscribe', { subject = 'lobby' }) end

  self.tiles = tiles
  self.refill = refill
  self.chatInput = field
  self.setCoins(app.player.coins)
  self.setLag(nil)
  local chatListener = net.listen('chat', addLine)
  local onlineListener = net.listen('online', function(count) self.setOnline(count.players or 0) end)
  self.subscribe()
  net.request('games', {}, function(response)
    local served = {}
    if response.code ~= 'OK' then
      self.setStatus('游戏列表：' .. app.describe(response))
    else
      served = response.games.games
      if (response.games.players_online or 0) > 0 then self.setOnline(response.games.players_online) end
    end
    -- the games the content server offers join the package's; without one (or its catalogue) the package's alone
    lobby.offers(app.contentUrl(), function(offers)
      if not closed then showGames(lobby.gameList(served), offers) end
    end)
  end)
  SoundManager.PlayBacksound('lobby', true)
  Corvane.Util.Log('lobby shown')

  -- the lag every two seconds; the idle lobby makes nothing new per frame
  local sinceLag = 10
  local function onLag(ms) self.setLag(ms) end
  function self.update()
    sinceLag = sinceLag + Time.deltaTime
    if sinceLag >= 2 and net.state == 'online' then
      sinceLag = 0
      net.lag(onLag)
    end
  end
  function self.close()
    closed = true
    net.unlisten('chat', chatListener)
    net.unlisten('online', onlineListener)
    SoundManager.PlayBacksound('lobby', false)
    ui.destroy(screen)
  end
  return self
end

return lobby
