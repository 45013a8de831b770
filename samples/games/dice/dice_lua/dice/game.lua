-- 骰宝 Dice: bet small (4-10) or big (11-17) on three dice; triples go to the house. The server rolls.
local ui = require('hall.ui')
local art = require('hall.art')
local net = require('hall.net')

local game = {}

local Engine = Corvane.Engine
local PIPS = {
  { { 0.5, 0.5 } },
  { { 0.27, 0.27 }, { 0.73, 0.73 } },
  { { 0.25, 0.25 }, { 0.5, 0.5 }, { 0.75, 0.75 } },
  { { 0.27, 0.27 }, { 0.73, 0.27 }, { 0.27, 0.73 }, { 0.73, 0.73 } },
  { { 0.25, 0.25 }, { 0.75, 0.25 }, { 0.5, 0.5 }, { 0.25, 0.75 }, { 0.75, 0.75 } },
  { { 0.28, 0.22 }, { 0.72, 0.22 }, { 0.28, 0.5 }, { 0.72, 0.5 }, { 0.28, 0.78 }, { 0.72, 0.78 } },
}
local faces = {}

-- One face: an ivory rounded square with red or dark pips, drawn pixel by pixel once.
local function face(n)
  if faces[n] then return faces[n] end
  local size = 96
  local tex = Engine.Texture.New('die' .. n, size, size)
  local pipColor = (n == 1 or n == 4) and Color.New(0.8, 0.1, 0.12) or Color.New(0.1, 0.1, 0.15)
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      local fx, fy = (x + 0.5) / size, (y + 0.5) / size
      local r = 0.2
      local cx, cy = math.max(r, math.min(1 - r, fx)), math.max(r, math.min(1 - r, fy))
      local inside = math.sqrt((fx - cx) ^ 2 + (fy - cy) ^ 2) <= r
      local c = inside and Color.New(0.98, 0.96, 0.90) or Color.New(0, 0, 0, 0)
      if inside then
        for _, pip in ipairs(PIPS[n]) do
          if (fx - pip[1]) ^ 2 + (fy - pip[2]) ^ 2 <= 0.011 then c = pipColor end
        end
      end
      tex:SetPixel(x, y, c)
    end
  end
  tex:Apply()
  faces[n] = Engine.Sprite.Whole(tex)
  return faces[n]
end

function game.open(app)
  local screen = ui.screen('DiceTable', 10)
  local p = ui.palette
  local self = {}
  local bet = 100
  ui.panel(screen, nil, 0, 0, 1280, 720, Color.New(0.35, 0.06, 0.08))
  ui.panel(screen, nil, 140, 110, 1000, 330, Color.New(0.05, 0.30, 0.20), art.rounded())
  ui.label(screen, nil, 0, 20, 1280, 70, '骰宝 Dice — 押大小 Big or Small', 44, p.gold)
  local coinsText = ui.label(screen, nil, 900, 650, 360, 50, '', 28, p.gold, Engine.TextAlignment.MiddleRight)
  local betText = ui.label(screen, nil, 440, 470, 400, 50, '', 30, p.white)
  local result = ui.label(screen, nil, 140, 380, 1000, 50, '请下注 Place your bet', 30, p.white)
  local dice = {}
  for i = 1, 3 do
    local _, image = ui.panel(screen, nil, 370 + (i - 1) * 190, 170, 160, 160, p.white, face(i))
    dice[i] = image
  end
  local function show(i, n)
    local image = dice[i]
    image.Sprite = face(n)
  end
  local coin = ui.panel(screen, nil, 600, 250, 60, 60, p.gold, art.coin())
  coin:SetActive(false)

  local function showCoins() coinsText.Content = '金币 ' .. tostring(app.player.coins) end
  local function showBet() betText.Content = '下注 Bet  ' .. tostring(bet) end
  showCoins()
  showBet()

  local rolling, flying = nil, nil
  local buttons = {}
  local function setButtons(enabled)
    for _, b in ipairs(buttons) do ui.setEnabled(b, enabled) end
  end
  local function place(side)
    setButtons(false)
    result.Content = '摇骰中… Rolling'
    rolling = { time = 0, answer = nil }
    net.request('dice_bet', { side = side, amount = bet }, function(response)
      if response.code ~= 'OK' then
        rolling = nil
        setButtons(true)
        result.Content = '下注失败 ' .. tostring(response.message)
        return
      end
      rolling.answer = response.dice
    end)
  end
  buttons[#buttons + 1] = ui.button(screen, 'bet_small', 200, 540, 260, 90, '小 Small', p.blue, function() place('SMALL') end)
  buttons[#buttons + 1] = ui.button(screen, 'bet_big', 820, 540, 260, 90, '大 Big', p.red, function() place('BIG') end)
  buttons[#buttons + 1] = ui.button(screen, 'bet_less', 500, 560, 120, 60, '- 50', p.feltDark, function()
    bet = math.max(50, bet - 50) showBet() end)
  buttons[#buttons + 1] = ui.button(screen, 'bet_more', 660, 560, 120, 60, '+ 50', p.feltDark, function()
    bet = math.min(1000, bet + 50) showBet() end)
  ui.button(screen, 'back', 20, 20, 140, 60, '返回 Back', p.night, function() app.leaveGame() end)

  local function settle(round)
    for i = 1, 3 do show(i, round.dice[i]) end
    local total = round.dice[1] + round.dice[2] + round.dice[3]
    local outcome = round.outcome == 'BIG' and '大 Big' or round.outcome == 'SMALL' and '小 Small' or '围骰 Triple'
    result.Content = string.format('%d 点 %s — %s', total, outcome, round.won and ('赢 +' .. tostring(round.payout)) or '输 Lost')
    app.player.coins = round.coins
    showCoins()
    self.lastRound = round
    if round.won then flying = { time = 0 } coin:SetActive(true) end
    setButtons(true)
  end

  function self.update()
    local dt = Time.deltaTime
    if rolling then
      rolling.time = rolling.time + dt
      for i = 1, 3 do show(i, math.random(1, 6)) end
      if rolling.answer and rolling.time >= 1.0 then
        local round = rolling.answer
        rolling = nil
        settle(round)
      end
    end
    if flying then
      -- the winnings fly from the table to the coin counter
      flying.time = flying.time + dt
      local t = math.min(1, flying.time / 0.8)
      coin.UiRect.AnchoredPosition = Vector2.New(600 + (1150 - 600) * t, -(250 + (650 - 250) * t * t))
      if t >= 1 then flying = nil coin:SetActive(false) end
    end
  end
  function self.close() ui.destroy(screen) end
  self.screen = screen
  return self
end

return game
