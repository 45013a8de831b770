-- 三张牌 Three Cards: the player and the house get three cards each; points are the card values mod 10
-- (ace 1, ten and faces 10), the higher wins, equal points return the stake. The server deals.
local ui = require('hall.ui')
local art = require('hall.art')
local net = require('hall.net')

local game = {}

local Engine = Corvane.Engine
local RANKS = { 'A', '2', '3', '4', '5', '6', '7', '8', '9', '10', 'J', 'Q', 'K' }
local SUITS = { '♠', '♥', '♣', '♦' }
local sprites = {}

-- Card art: an ivory rounded face and a blue back with a lighter border, drawn once.
local function cardSprite(name, paint)
  if sprites[name] then return sprites[name] end
  local w, h = 70, 100
  local tex = Engine.Texture.New(name, w, h)
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local fx, fy = (x + 0.5) / w * 0.7, (y + 0.5) / h
      local r = 0.08
      local cx, cy = math.max(r, math.min(0.7 - r, fx)), math.max(r, math.min(1 - r, fy))
      local inside = math.sqrt((fx - cx) ^ 2 + (fy - cy) ^ 2) <= r
      tex:SetPixel(x, y, inside and paint(x, y, w, h) or Color.New(0, 0, 0, 0))
    end
  end
  tex:Apply()
  sprites[name] = Engine.Sprite.Whole(tex)
  return sprites[name]
end

local function front()
  return cardSprite('card_front', function() return Color.New(0.98, 0.97, 0.93) end)
end

local function back()
  return cardSprite('card_back', function(x, y, w, h)
    local border = x < 6 or y < 6 or x >= w - 6 or y >= h - 6
    local stripe = (x + y) % 10 < 5
    return border and Color.New(0.85, 0.88, 1) or (stripe and Color.New(0.12, 0.25, 0.65) or Color.New(0.16, 0.32, 0.78))
  end)
end

function game.open(app)
  local screen = ui.screen('CardsTable', 10)
  local p = ui.palette
  local self = {}
  local bet = 100
  ui.panel(screen, nil, 0, 0, 1280, 720, Color.New(0.06, 0.14, 0.32))
  ui.panel(screen, nil, 140, 100, 1000, 420, Color.New(0.05, 0.30, 0.20), art.rounded())
  ui.label(screen, nil, 0, 20, 1280, 70, '三张牌 Three Cards', 44, p.gold)
  ui.label(screen, nil, 170, 120, 300, 40, '庄家 House', 28, p.grey, Engine.TextAlignment.MiddleLeft)
  ui.label(screen, nil, 170, 320, 300, 40, '玩家 You', 28, p.grey, Engine.TextAlignment.MiddleLeft)
  local housePoints = ui.label(screen, nil, 880, 190, 240, 60, '', 32, p.white)
  local playerPoints = ui.label(screen, nil, 880, 390, 240, 60, '', 32, p.white)
  local result = ui.label(screen, nil, 140, 530, 1000, 50, '请下注 Place your bet', 30, p.white)
  local coinsText = ui.label(screen, nil, 900, 650, 360, 50, '', 28, p.gold, Engine.TextAlignment.MiddleRight)
  local betText = ui.label(screen, nil, 440, 590, 400, 40, '', 26, p.white)

  -- six card slots: 0-2 the house's row, 3-5 the player's
  local cards = {}
  for i = 0, 5 do
    local x = 330 + (i % 3) * 160
    local y = i < 3 and 160 or 360
    local obj, image = ui.panel(screen, nil, x, y, 112, 160, p.white, back())
    local rank = ui.label(screen, obj, 0, 10, 112, 70, '', 40, p.black)
    local suit = ui.label(screen, obj, 0, 80, 112, 70, '', 44, p.black)
    obj:SetActive(false)
    cards[i] = { obj = obj, image = image, rank = rank, suit = suit, x = x, y = y }
  end

  local function showCoins() coinsText.Content = '金币 ' .. tostring(app.player.coins) end
  local function showBet() betText.Content = '下注 Bet  ' .. tostring(bet) end
  showCoins()
  showBet()

  local dealing
  local buttons = {}
  local function setButtons(enabled)
    for _, b in ipairs(buttons) do ui.setEnabled(b, enabled) end
  end

  local function reveal(slot, card)
    local c = cards[slot]
    c.image.Sprite = front()
    c.rank.Content = RANKS[card.rank]
    c.suit.Content = SUITS[(card.suit or 0) + 1]
    local red = (card.suit or 0) % 2 == 1
    c.rank.Color = red and p.red or p.black
    c.suit.Color = red and p.red or p.black
  end

  local function deal()
    setButtons(false)
    result.Content = '发牌中… Dealing'
    housePoints.Content, playerPoints.Content = '', ''
    for i = 0, 5 do
      cards[i].obj:SetActive(false)
      cards[i].image.Sprite = back()
      cards[i].rank.Content, cards[i].suit.Content = '', ''
    end
    dealing = { time = 0, answer = nil, shown = -1, flipped = false }
    net.request('cards_bet', { amount = bet }, function(response)
      if response.code ~= 'OK' then
        dealing = nil
        setButtons(true)
        result.Content = '下注失败 ' .. tostring(response.message)
        return
      end
      dealing.answer = response.cards
    end)
  end

  buttons[#buttons + 1] = ui.button(screen, 'deal', 540, 640, 200, 70, '发牌 Deal', p.red, deal)
  buttons[#buttons + 1] = ui.button(screen, 'bet_less', 300, 640, 110, 60, '- 50', p.feltDark, function()
    bet = math.max(50, bet - 50) showBet() end)
  buttons[#buttons + 1] = ui.button(screen, 'bet_more', 420, 640, 110, 60, '+ 50', p.feltDark, function()
    bet = math.min(1000, bet + 50) showBet() end)
  ui.button(screen, 'back', 20, 20, 140, 60, '返回 Back', p.night, function() app.leaveGame() end)

  local function finish(round)
    housePoints.Content = tostring(round.house_points or 0) .. ' 点'
    playerPoints.Content = tostring(round.player_points or 0) .. ' 点'
    if round.draw then
      result.Content = '和局 Draw — 退回 ' .. tostring(bet)
    elseif round.won then
      result.Content = '你赢了 You win +' .. tostring(round.payout)
    else
      result.Content = '庄家赢 House wins'
    end
    app.player.coins = round.coins
    showCoins()
    self.lastRound = round
    setButtons(true)
  end

  function self.update()
    if not dealing or not dealing.answer then return end
    local round = dealing.answer
    dealing.time = dealing.time + Time.deltaTime
    -- a card every 0.15 s slides in from the deck, then all six turn over
    local due = math.min(5, math.floor(dealing.time / 0.15))
    for i = 0, 5 do
      local c = cards[i]
      if i <= due then
        c.obj:SetActive(true)
        local t = math.min(1, (dealing.time - i * 0.15) / 0.15)
        c.obj.UiRect.AnchoredPosition = Vector2.New(1160 + (c.x - 1160) * t, -(40 + (c.y - 40) * t))
      end
    end
    local flipStart = 6 * 0.15 + 0.2
    if dealing.time >= flipStart then
      local t = math.min(1, (dealing.time - flipStart) / 0.3)
      local scale = math.abs(1 - 2 * t)
      for i = 0, 5 do cards[i].obj.Transform.LocalScale = Vector3.New(math.max(scale, 0.02), 1, 1) end
      if t >= 0.5 and not dealing.flipped then
        dealing.flipped = true
        for i = 0, 2 do reveal(i, round.house[i + 1]) end
        for i = 0, 2 do reveal(i + 3, round.player[i + 1]) end
      end
      if t >= 1 then
        dealing = nil
        finish(round)
      end
    end
  end
  function self.close() ui.destroy(screen) end
  self.screen = screen
  return self
end

return game
