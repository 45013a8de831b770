-- The lobby: the player's name and coins, the lag, one tile per game the server lists, the lobby chat (an input
-- field, emoji buttons and quick phrases; lines drawn with emoji) and the volume settings, over the lobby music.
local ui = require('hall.ui')
local art = require('hall.art')
local net = require('hall.net')
local settings = require('hall.settings')

local lobby = {}

local Engine = Corvane.Engine
local SoundManager = Corvane.SoundManager
local Align = Engine.TextAlignment

local PHRASES = { '大家好！', '好运 Good luck [star]', '再来一局 One more', '谢谢 Thanks [heart]' }
local TILE_COLORS = { dice = Color.New(0.80, 0.15, 0.18), cards = Color.New(0.16, 0.40, 0.80) }
local TILE_ICONS = { dice = '[dice]', cards = '[heart]' }
local CHAT_LINES = 7
local CHAT_LIMIT = 40

local function cellOf(tag)
  for _, cell in ipairs(ui.emoji().cells) do
    if cell.tag == tag then return cell end
  end
end

function lobby.open(app)
  local screen = ui.screen('Lobby', 0)
  local p = ui.palette
  local self = {}
  ui.panel(screen, nil, 0, 0, 1280, 720, p.felt)
  ui.panel(screen, nil, 0, 0, 1280, 90, p.night)
  ui.panel(screen, nil, 0, 90, 1280, 4, p.gold)
  ui.panel(screen, nil, 20, 15, 60, 60, p.gold, art.coin())
  ui.label(screen, nil, 95, 10, 400, 40, app.player.name, 30, p.white, Align.MiddleLeft)
  local coinsText = ui.label(screen, nil, 95, 48, 400, 34, '', 26, p.gold, Align.MiddleLeft)
  local lagText = ui.label(screen, nil, 1000, 25, 250, 40, '', 24, p.grey, Align.MiddleRight)
  local status = ui.label(screen, nil, 40, 652, 750, 44, '', 26, p.white)
  ui.label(screen, nil, 40, 108, 760, 50, '游戏 Games', 32, p.gold, Align.MiddleLeft)

  local tiles = {}
  local function showGames(games)
    for i, game in ipairs(games) do
      local x = 40 + (i - 1) * 390
      local tile = ui.button(screen, 'tile_' .. game.id, x, 165, 360, 280, '', TILE_COLORS[game.id] or p.blue,
        function() app.enterGame(game.id) end)
      local cell = cellOf(TILE_ICONS[game.id] or '[star]')
      ui.panel(screen, tile.face, 148, 44, 64, 64, p.white, cell and ui.emojiSprite(cell))
      ui.label(screen, tile.face, 0, 130, 360, 60, game.title, 36, p.white)
      local minBet = tostring(game.min_bet)
      ui.label(screen, tile.face, 0, 200, 360, 40, '最低 ' .. minBet .. ' 金币   Min bet ' .. minBet, 22, p.white)
      tiles[#tiles + 1] = tile
    end
  end

  -- settings: music and effect volume, each a slider between a - and a + button, kept by hall.settings
  local settingsPanel = ui.panel(screen, nil, 40, 468, 750, 172, p.panel, art.rounded())
  ui.label(screen, settingsPanel, 24, 10, 400, 40, '设置 Settings', 26, p.gold, Align.MiddleLeft)
  local rows = {}
  local function showVolume(name)
    local row = rows[name]
    row.percent.Content = string.format('%d%%', settings[name] * 100 + 0.5)
    row.slider:SetValueWithoutNotify(settings[name])
  end
  for i, row in ipairs({ { 'music', '音乐 Music' }, { 'effects', '音效 Effects' } }) do
    local name, title = row[1], row[2]
    local y = 56 + (i - 1) * 56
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

  -- chat: lines in a column (a vertical layout group), the name in gold and the text with its emoji
  local chat = ui.panel(screen, nil, 830, 110, 420, 580, p.panel, art.rounded())
  ui.label(screen, chat, 20, 8, 380, 44, '大厅聊天 Lobby chat', 26, p.gold, Align.MiddleLeft)
  local column = Engine.World.Current:CreateUiObject('chat_lines', chat.Transform)
  ui.place(column, 15, 54, 390, 282)
  column.Transform:AddComponent(Engine.ClipToRect)
  local layout = column.Transform:AddComponent(Engine.VerticalLayoutGroup)
  layout.Spacing = 4
  layout.ChildForceExpandHeight = false
  layout.ChildForceExpandWidth = false
  local rowsOfChat = {}
  for i = 1, CHAT_LINES do
    local row = Engine.World.Current:CreateUiObject('line' .. i, column.Transform)
    ui.place(row, 0, 0, 390, 36)
    local from = ui.label(screen, row, 0, 0, 200, 36, '', 22, p.gold, Align.MiddleLeft)
    local text = ui.emojiLabel(screen, row, 0, 0, 390, 36, '', 22, p.white, Align.MiddleLeft)
    -- the text follows the name
    from.onPlaced = function(label) text.obj.UiRect.AnchoredPosition = Vector2.New(math.floor(label.width + 8), 0) end
    rowsOfChat[i] = { from = from, text = text }
  end
  local lines = {}
  local function showLine(line)
    table.insert(lines, line)
    while #lines > CHAT_LINES do table.remove(lines, 1) end
    for i = 1, CHAT_LINES do
      local row, shown = rowsOfChat[i], lines[i]
      row.from.Content = shown and (shown.from .. ':') or ''
      row.text.Content = shown and shown.text or ''
    end
  end
  local function addLine(line)
    showLine(line)
    self.lastChat = line.from .. ': ' .. line.text
    SoundManager.PlaySound('chat', 1)
  end
  showLine({ from = '大厅', text = '欢迎 Welcome [smile]' })

  local function send(text)
    text = (text or ''):gsub('^%s+', ''):gsub('%s+$', '')
    if text ~= '' then net.request('chat', { subject = 'lobby', text = text }) end
  end
  local field
  field = ui.input(screen, chat, 'chat_input', 15, 392, 300, 48, '说点什么，回车发送', function(text)
    send(text)
    field.Content = ''
  end)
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

  function self.setCoins(coins) coinsText.Content = '金币 Coins  ' .. tostring(coins) end
  function self.setLag(ms)
    lagText.Content = ms and ms < 2147483647 and ('延迟 ' .. tostring(ms) .. ' ms') or '延迟 --'
  end
  function self.setStatus(text) status.Content = text end
  function self.hide() screen.root:SetActive(false) end
  function self.show() screen.root:SetActive(true) end
  function self.subscribe() net.request('subscribe', { subject = 'lobby' }) end

  self.tiles = tiles
  self.chatInput = field
  self.setCoins(app.player.coins)
  self.setLag(nil)
  local chatListener = net.listen('chat', addLine)
  self.subscribe()
  net.request('games', {}, function(response)
    if response.code == 'OK' then showGames(response.games.games or {}) end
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
    net.unlisten('chat', chatListener)
    SoundManager.PlayBacksound('lobby', false)
    ui.destroy(screen)
  end
  return self
end

return lobby
