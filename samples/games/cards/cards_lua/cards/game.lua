-- 三张牌 Three Cards: the player and the house get three cards each; points are the card values mod 10
-- (ace 1, ten and faces 10), the higher wins, equal points return the stake. The server deals.
-- The round is settled when the server answers (lastRound, the player's coins); the cards flying from the shoe,
-- turning over and the coins flying are presentation that runs on after it, on tweens.
local ui = require('hall.ui')
local net = require('hall.net')
local fx = require('hall.fx')
local tablekit = require('hall.tablekit')

local game = {}

local Engine = Corvane.Engine
local RANKS = { 'A', '2', '3', '4', '5', '6', '7', '8', '9', '10', 'J', 'Q', 'K' }
local SUITS = { '♠', '♥', '♣', '♦' }
local W, H = 100, 140
local SHOE = { 1060, 215 }
local COIN_ICON = { 1010, 676 }
local ROW_Y = { house = 230, player = 420 }
local COLUMN_X = { 470, 590, 710 }
-- the order a dealer deals in: the player's first card, the house's first, and so on
local DEAL_ORDER = { { 'player', 1 }, { 'house', 1 }, { 'player', 2 }, { 'house', 2 }, { 'player', 3 }, { 'house', 3 } }

-- Where a rank's suit pips stand on the card (fractions of its width and height).
local PIPS = {
  { { 0.5, 0.5 } },
  { { 0.5, 0.2 }, { 0.5, 0.8 } },
  { { 0.5, 0.2 }, { 0.5, 0.5 }, { 0.5, 0.8 } },
  { { 0.3, 0.2 }, { 0.7, 0.2 }, { 0.3, 0.8 }, { 0.7, 0.8 } },
  { { 0.3, 0.2 }, { 0.7, 0.2 }, { 0.5, 0.5 }, { 0.3, 0.8 }, { 0.7, 0.8 } },
  { { 0.3, 0.2 }, { 0.7, 0.2 }, { 0.3, 0.5 }, { 0.7, 0.5 }, { 0.3, 0.8 }, { 0.7, 0.8 } },
  { { 0.3, 0.2 }, { 0.7, 0.2 }, { 0.5, 0.35 }, { 0.3, 0.5 }, { 0.7, 0.5 }, { 0.3, 0.8 }, { 0.7, 0.8 } },
  { { 0.3, 0.2 }, { 0.7, 0.2 }, { 0.5, 0.35 }, { 0.3, 0.5 }, { 0.7, 0.5 }, { 0.5, 0.65 }, { 0.3, 0.8 }, { 0.7, 0.8 } },
  { { 0.3, 0.2 }, { 0.7, 0.2 }, { 0.3, 0.4 }, { 0.7, 0.4 }, { 0.5, 0.5 }, { 0.3, 0.6 }, { 0.7, 0.6 }, { 0.3, 0.8 },
    { 0.7, 0.8 } },
  { { 0.3, 0.2 }, { 0.7, 0.2 }, { 0.5, 0.3 }, { 0.3, 0.4 }, { 0.7, 0.4 }, { 0.3, 0.6 }, { 0.7, 0.6 }, { 0.5, 0.7 },
    { 0.3, 0.8 }, { 0.7, 0.8 } },
}
game.PIPS = PIPS

local function cardShape(x, y) return fx.roundedCoverage(x, y, W, H, 10) end

-- The face: ivory with a thin grey edge; rank and suit are labels on it.
function game.front()
  return fx.sprite('card_front', W, H, function(x, y)
    local a = cardShape(x, y)
    local inner = fx.roundedCoverage(x - 1.5, y - 1.5, W - 3, H - 3, 8.5)
    local v = 0.62 + 0.36 * inner
    return v, v * 0.99, v * 0.95, a
  end)
end

-- The back: a white edge round a blue field of fine diagonal stripes.
function game.back()
  return fx.sprite('card_back', W, H, function(x, y)
    local a = cardShape(x, y)
    local field = fx.roundedCoverage(x - 7, y - 7, W - 14, H - 14, 5)
    local stripe = math.floor((x + y) / 6) % 2 == 0 and 1 or 0
    local r, g, b = 0.13 + 0.05 * stripe, 0.26 + 0.07 * stripe, 0.66 + 0.12 * stripe
    return r * field + 0.96 * (1 - field), g * field + 0.96 * (1 - field), b * field + 0.98 * (1 - field), a
  end)
end

-- A court card's picture, for rank 11 to 13 in the suit's colour: a framed figure with a jacket's cap, a queen's
-- tiara or a king's crown, a face, and a robe of the suit's colour with a gold band.
function game.court(rank, red)
  local robe = red and { 0.80, 0.14, 0.18 } or { 0.14, 0.16, 0.30 }
  local name = 'court' .. rank .. (red and 'r' or 'b')
  local w, h = 52, 84
  local cx = w / 2
  return fx.sprite(name, w, h, function(x, y)
    local frame = fx.roundedCoverage(x, y, w, h, 6)
    if frame <= 0 then return 0, 0, 0, 0 end
    local r, g, b = 0.97, 0.93, 0.80
    if fx.roundedCoverage(x - 2, y - 2, w - 4, h - 4, 5) < 1 then return 0.78, 0.58, 0.18, frame end
    -- the robe: a bell from the shoulders down, a gold band across it
    local half = 10 + (y - 44) * 0.45
    if y > 44 and math.abs(x - cx) < half then
      r, g, b = robe[1], robe[2], robe[3]
      if math.abs(y - 62) < 2.5 then r, g, b = 0.95, 0.75, 0.25 end
    end
    -- the face
    if ((x - cx) / 9) ^ 2 + ((y - 34) / 11) ^ 2 < 1 then r, g, b = 0.98, 0.84, 0.68 end
    if math.abs(y - 32) < 1.2 and (math.abs(x - cx + 3.5) < 1.5 or math.abs(x - cx - 3.5) < 1.5) then r, g, b = 0.15, 0.1, 0.1 end
    -- the headwear
    local top = 22
    if rank == 13 then
      -- a crown of three points
      local point = math.abs(((x - cx + 10) % 10) - 5)
      local crown = x > cx - 11 and x < cx + 11 and y < top + 2 and y > top - 8 + point * 0.2 + (point < 2 and -4 or 0)
      if crown then r, g, b = 0.95, 0.75, 0.20 end
    elseif rank == 12 then
      -- a tiara: a gold arc with a jewel
      if math.abs(math.sqrt((x - cx) ^ 2 + (y - 30) ^ 2) - 11) < 1.8 and y < 26 then r, g, b = 0.95, 0.75, 0.20 end
      if ((x - cx) / 2.5) ^ 2 + ((y - 18) / 2.5) ^ 2 < 1 then r, g, b = robe[1], robe[2], robe[3] end
    else
      -- a cap with a feather
      if y < top + 3 and y > top - 5 and math.abs(x - cx) < 11 then r, g, b = robe[1], robe[2], robe[3] end
      if math.abs(x - cx - 10 - (y - 10) * 0.4) < 1.5 and y > 8 and y < 20 then r, g, b = 0.95, 0.75, 0.20 end
    end
    return r, g, b, frame
  end)
end

local function shadow()
  return fx.sprite('card_shadow', W + 12, H + 12, function(x, y)
    return 0, 0, 0, fx.roundedCoverage(x, y, W + 12, H + 12, 16) * 0.30
  end)
end

function game.open(app)
  local screen = ui.screen('CardsTable', 10)
  local p = ui.palette
  local tracker = fx.tracker()
  local self = { screen = screen }
  local closed, busy, online = false, false, true
  fx.useHallVolume()

  -- the room; its transform is also what the table's timers are made on
  local room = ui.panel(screen, nil, 0, 0, 1280, 720, Color.New(0.06, 0.14, 0.32))
  local clock = room.Transform
  ui.panel(screen, nil, 0, 0, 1280, 100, Color.New(0.04, 0.09, 0.22))
  ui.panel(screen, nil, 0, 100, 1280, 3, Color.New(0.78, 0.58, 0.18))
  ui.label(screen, nil, 0, 15, 1280, 70, '三张牌 Three Cards', 44, p.gold)
  fx.image(screen, nil, 640, 325, 1012, 422, fx.rounded(40), Color.New(0.78, 0.58, 0.18))
  fx.image(screen, nil, 640, 325, 996, 406, fx.rounded(34), p.felt)
  ui.label(screen, nil, 180, 150, 220, 40, '庄家 House', 28, p.grey, Engine.TextAlignment.MiddleLeft)
  ui.label(screen, nil, 180, 340, 220, 40, '玩家 You', 28, p.grey, Engine.TextAlignment.MiddleLeft)
  local points = {
    house = ui.label(screen, nil, 180, ROW_Y.house - 20, 220, 60, '', 34, p.white, Engine.TextAlignment.MiddleLeft),
    player = ui.label(screen, nil, 180, ROW_Y.player - 20, 220, 60, '', 34, p.white, Engine.TextAlignment.MiddleLeft),
  }
  tablekit.rules(screen, 500, '点数 = 牌值和的个位 (A=1, 10/J/Q/K=10) · 大者胜 1 赔 1 · 平局退还   '
    .. 'Points: sum mod 10 · higher wins 1:1 · draw returns stake', 18)
  local history = tablekit.history(screen, 880, 330, 5)
  self.history = history

  -- the shoe the cards come from: a dark box with the top of the deck showing
  fx.image(screen, nil, SHOE[1], SHOE[2], 136, 176, fx.rounded(14), Color.New(0.14, 0.09, 0.06))
  for i = 3, 1, -1 do fx.image(screen, nil, SHOE[1] + i * 2, SHOE[2] - i * 2, W, H, game.back()) end

  -- the slots where dealt cards lie
  for _, row in pairs(ROW_Y) do
    for c = 1, 3 do fx.image(screen, nil, COLUMN_X[c], row, W + 8, H + 8, fx.rounded(12), Color.New(0.03, 0.22, 0.14)) end
  end

  -- six cards, dealt from the shoe into their slots; each carries its rank and suit as labels, hidden while face down
  local cards = { house = {}, player = {} }
  for _, deal in ipairs(DEAL_ORDER) do
    local row, column = deal[1], deal[2]
    local shade = fx.image(screen, nil, SHOE[1], SHOE[2], W + 12, H + 12, shadow())
    local obj, image = fx.image(screen, nil, SHOE[1], SHOE[2], W, H, game.back())
    -- the indices: rank over suit in the top-left corner, and the same turned round in the bottom-right
    local corners = {}
    for k = 1, 2 do
      local holder = fx.holder(obj, k == 1 and 16 or W - 16, k == 1 and 28 or H - 28, 28, 52)
      if k == 2 then holder.Transform.LocalEulerAngles = Vector3.New(0, 0, 180) end
      corners[k] = { rank = ui.label(screen, holder, 0, 0, 28, 28, '', 22, p.black),
        suit = ui.label(screen, holder, 0, 26, 28, 24, '', 18, p.black) }
    end
    local pips = {}
    for k = 1, 10 do
      local holder = fx.holder(obj, W / 2, H / 2, 30, 30)
      pips[k] = { obj = holder, text = ui.label(screen, holder, 0, 0, 30, 30, '', 26, p.black) }
      holder:SetActive(false)
    end
    local _, courtImage = fx.image(screen, obj, W / 2, H / 2, 52, 84, game.court(11, false))
    courtImage.Enabled = false
    obj:SetActive(false)
    shade:SetActive(false)
    cards[row][column] = { obj = obj, image = image, t = obj.Transform, shade = shade, corners = corners, pips = pips,
      court = courtImage, x = COLUMN_X[column], y = ROW_Y[row] }
  end
  self.cards = cards

  local result = ui.label(screen, nil, 140, 545, 1000, 46, '请下注 Place your bet', 30, p.white)
  self.result = result
  local balance = fx.balance(screen, self, COIN_ICON, app.player.coins, Color.New(0.03, 0.06, 0.16))

  local buttons = {}
  local stepper = tablekit.stepper(screen, 520, 640, app.minBet('cards'), app.player.coins, buttons)
  self.stepper = stepper
  -- Deal takes clicks while no round is in flight, the connection is up and the stake is affordable; the stepper
  -- while no round is in flight
  local function setButtons(enabled)
    for _, b in ipairs(buttons) do
      ui.setEnabled(b, enabled and (b.name ~= 'deal' or (online and stepper.canBet())))
    end
  end
  local function ready()
    busy, self.busy = false, false
    stepper.fit(app.player.coins)
    if not stepper.canBet() then result.Content = '金币不足 Not enough coins: take the daily refill in the lobby' end
    setButtons(true)
  end
  -- the hall tells the table when the connection goes and comes back
  function self.setOnline(up)
    if up == online then return end
    online = up
    -- the notice gives way once the connection is back, but what happened to a round meanwhile stays
    if not up then
      result.Content = tablekit.OFFLINE
    elseif result.Content == tablekit.OFFLINE then
      result.Content = '已重新连接 Connected again: place your bet'
    end
    if not busy then setButtons(true) end
  end

  local function showFace(c, card)
    c.image.Sprite = game.front()
    local red = (card.suit or 0) % 2 == 1
    local color = red and p.red or p.black
    local suit = SUITS[(card.suit or 0) + 1]
    c.showing = { rank = RANKS[card.rank], suit = suit }
    for _, corner in ipairs(c.corners) do
      corner.rank.Content, corner.suit.Content = c.showing.rank, suit
      corner.rank.Color, corner.suit.Color = color, color
    end
    local layout = PIPS[card.rank] or {}
    for k, pip in ipairs(c.pips) do
      local at = layout[k]
      pip.obj:SetActive(at ~= nil)
      if at then
        fx.moveTo(pip.obj, at[1] * W, at[2] * H)
        pip.text.Content, pip.text.Color = suit, color
        -- an ace has one large pip
        pip.text.FontSize = card.rank == 1 and 56 or 24
      end
    end
    c.court.Enabled = card.rank > 10
    if card.rank > 10 then c.court.Sprite = game.court(card.rank, red) end
  end

  local function faceDown(c)
    c.image.Sprite = game.back()
    c.showing = nil
    for _, corner in ipairs(c.corners) do corner.rank.Content, corner.suit.Content = '', '' end
    for _, pip in ipairs(c.pips) do pip.obj:SetActive(false) end
    c.court.Enabled = false
  end

  -- A card turns over: it narrows to an edge, shows its face, and widens again.
  local function flip(c, card, delay)
    fx.after(tracker, c.t, delay, function()
      fx.sound('card_flip')
      tracker.add(Sway.ScaleTo(c.t, Vector3.New(0, 1.08, 1), 0.12):Ease(fx.IN_QUAD):OnComplete(function()
        showFace(c, card)
        tracker.add(Sway.ScaleTo(c.t, Vector3.New(1, 1, 1), 0.14):Ease(fx.OUT_QUAD))
      end))
    end)
  end

  local function present(round)
    local change = tablekit.netChange(round.payout, round.staked)
    if round.draw then
      result.Content = '和局 Draw  ' .. tablekit.outcome(change)
    elseif round.won then
      result.Content = '你赢了 You win  ' .. tablekit.outcome(change)
    else
      result.Content = '庄家赢 House wins  ' .. tablekit.outcome(change)
    end
    history.add({ text = tostring(round.player_points or 0) .. ':' .. tostring(round.house_points or 0),
      kind = change > 0 and 'won' or (change < 0 and 'lost' or 'even') })
    local winner = round.won and 'player' or (not round.draw and 'house') or nil
    if winner then
      points[winner].Color = p.gold
      for c = 1, 3 do fx.pop(tracker, cards[winner][c].obj, 1.08) end
    end
    if round.won then
      fx.sound('win')
      fx.burst(screen, tracker, 590, ROW_Y.player, 36, { p.gold, Color.New(1, 0.95, 0.7), Color.New(1, 0.55, 0.2), p.white })
      fx.coins(screen, tracker, { 590, ROW_Y.player }, COIN_ICON, math.min(12, 4 + math.floor(round.payout / 100)), function(i)
        if i % 3 == 1 then fx.sound('coins', 0.7) end
      end, ready)
    elseif round.draw then
      ready()
    else
      fx.coins(screen, tracker, COIN_ICON, { 590, ROW_Y.house }, 5, function(i)
        if i == 1 then fx.sound('coins', 0.6) end
      end, ready)
    end
    balance.runTo(tracker, round.coins)
  end

  -- Both hands turn over, the player's first; each row's points show once its three cards are up.
  local function reveal(round)
    local delay = 0
    for _, row in ipairs({ 'player', 'house' }) do
      local hand = round[row]
      for c = 1, 3 do
        flip(cards[row][c], hand[c], delay)
        delay = delay + 0.16
      end
      local total = row == 'player' and round.player_points or round.house_points
      fx.after(tracker, clock, delay + 0.12, function()
        points[row].Content = tostring(total or 0) .. ' 点'
      end)
      delay = delay + 0.25
    end
    fx.after(tracker, clock, delay + 0.1, function() present(round) end)
  end

  -- The six cards fly from the shoe to their slots one after another, face down; the hands turn over once the last
  -- one has landed and the server's answer is in.
  local answer, dealt
  local function dealFromShoe()
    for i, deal in ipairs(DEAL_ORDER) do
      local c = cards[deal[1]][deal[2]]
      faceDown(c)
      fx.moveTo(c.obj, SHOE[1], SHOE[2])
      fx.moveTo(c.shade, SHOE[1], SHOE[2])
      c.t.LocalScale = Vector3.New(1, 1, 1)
      c.t.LocalEulerAngles = Vector3.New(0, 0, 0)
      c.obj:SetActive(true)
      c.shade:SetActive(false)
      local move = fx.delta(c.x - SHOE[1], c.y - SHOE[2])
      local delay = (i - 1) * 0.15
      tracker.add(Sway.LocalMoveBy(c.t, move, 0.32):Ease(fx.OUT_CUBIC):Delay(delay):OnStart(function()
        fx.sound('card_deal', 0.9)
      end):OnComplete(function()
        fx.moveTo(c.shade, c.x + 4, c.y + 5)
        c.shade:SetActive(true)
      end))
      -- leaves the shoe turned a little and straightens on the way
      tracker.add(Sway.LocalRotateTo(c.t, Vector3.New(0, 0, 30), 0.32):From():Ease(fx.OUT_CUBIC):Delay(delay))
    end
    fx.after(tracker, clock, #DEAL_ORDER * 0.15 + 0.25, function()
      dealt = true
      if answer then reveal(answer) end
    end)
  end

  local function deal()
    if busy or not online or not stepper.canBet() then return end
    local bet = stepper.bet
    busy, self.busy = true, true
    setButtons(false)
    result.Content = '发牌中… Dealing'
    for _, row in pairs(points) do row.Content, row.Color = '', p.white end
    answer, dealt = nil, false
    dealFromShoe()
    net.request('cards_bet', { amount = bet }, function(response)
      if closed then return end
      if response.code ~= 'OK' then
        tracker.killAll()
        for _, row in pairs(cards) do
          for c = 1, 3 do row[c].obj:SetActive(false) row[c].shade:SetActive(false) end
        end
        ready()
        result.Content = '下注未成功：' .. app.describe(response)
        return
      end
      -- the round is settled now: the hall's state follows at once, the cards catch up
      local round = response.cards
      round.staked = bet
      app.player.coins = round.coins
      self.lastRound = round
      answer = round
      if dealt then reveal(round) end
    end)
  end

  buttons[#buttons + 1] = ui.button(screen, 'deal', 760, 606, 200, 68, '发牌 Deal', p.red, deal)
  setButtons(true)
  ui.button(screen, 'back', 20, 20, 140, 60, '返回 Back', p.night, function() app.leaveGame() end)

  Corvane.Util.Log('cards table open')

  function self.close()
    closed = true
    tracker.killAll()
    ui.destroy(screen)
  end
  return self
end

return game
