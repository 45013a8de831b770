-- 骰宝 Dice: bet small (4-10) or big (11-17) on three dice; triples go to the house. The server rolls.
-- The round is settled when the server answers (lastRound, the player's coins); the dice tumbling, landing on the
-- server's faces and the coins flying are presentation that runs on after it, on tweens.
local ui = require('hall.ui')
local net = require('hall.net')
local fx = require('hall.fx')
local winner = require('dice.winner')
local tablekit = require('hall.tablekit')

local game = {}

local SIZE = 112
local DICE_Y = 250
local DICE_X = { 510, 640, 770 }
local COIN_ICON = { 1010, 676 }
local TABLE_MIDDLE = { 640, DICE_Y }
local PIPS = {
  { { 0.5, 0.5 } },
  { { 0.27, 0.27 }, { 0.73, 0.73 } },
  { { 0.25, 0.25 }, { 0.5, 0.5 }, { 0.75, 0.75 } },
  { { 0.27, 0.27 }, { 0.73, 0.27 }, { 0.27, 0.73 }, { 0.73, 0.73 } },
  { { 0.25, 0.25 }, { 0.75, 0.25 }, { 0.5, 0.5 }, { 0.25, 0.75 }, { 0.75, 0.75 } },
  { { 0.28, 0.22 }, { 0.72, 0.22 }, { 0.28, 0.5 }, { 0.72, 0.5 }, { 0.28, 0.78 }, { 0.72, 0.78 } },
}

-- One face: ivory, bevelled at the edge and lit from the top left, with red (one, four) or dark pips.
function game.face(n)
  local pipColor = (n == 1 or n == 4) and { 0.80, 0.10, 0.12 } or { 0.10, 0.10, 0.16 }
  local pipRadius = n == 1 and SIZE * 0.12 or SIZE * 0.085
  return fx.sprite('die' .. n, SIZE, SIZE, function(x, y)
    local a = fx.roundedCoverage(x, y, SIZE, SIZE, 20)
    local inner = fx.roundedCoverage(x - 4, y - 4, SIZE - 8, SIZE - 8, 16)
    local light = (0.80 + 0.20 * inner) * (1.02 - 0.08 * (x + y) / SIZE)
    local r, g, b = 0.99 * light, 0.96 * light, 0.89 * light
    for _, pip in ipairs(PIPS[n]) do
      local c = fx.discCoverage(x, y, pip[1] * SIZE, pip[2] * SIZE, pipRadius)
      r, g, b = r + (pipColor[1] - r) * c, g + (pipColor[2] - g) * c, b + (pipColor[3] - b) * c
    end
    return r, g, b, a
  end)
end

local function shadow()
  return fx.sprite('die_shadow', 128, 28, function(x, y)
    local d = ((x - 64) / 64) ^ 2 + ((y - 14) / 14) ^ 2
    return 0, 0, 0, math.max(0, 1 - d) * 0.45
  end)
end

function game.open(app)
  local screen = ui.screen('DiceTable', 10)
  local p = ui.palette
  local tracker = fx.tracker()
  local self = { screen = screen }
  local closed, busy, online = false, false, true
  fx.useHallVolume()

  -- the room; its transform is also what the table's timers are made on
  local room = ui.panel(screen, nil, 0, 0, 1280, 720, Color.New(0.35, 0.06, 0.08))
  local clock = room.Transform
  ui.panel(screen, nil, 0, 0, 1280, 100, Color.New(0.24, 0.03, 0.05))
  ui.panel(screen, nil, 0, 100, 1280, 3, Color.New(0.78, 0.58, 0.18))
  ui.label(screen, nil, 0, 15, 1280, 70, '骰宝 Dice  押大小 Big or Small', 44, p.gold)
  fx.image(screen, nil, 640, 275, 1012, 342, fx.rounded(40), Color.New(0.78, 0.58, 0.18))
  fx.image(screen, nil, 640, 275, 996, 326, fx.rounded(34), p.felt)

  -- the two sides of the bet, marked on the felt
  local zones = {}
  local function zone(side, cx, title, range)
    local obj, image = fx.image(screen, nil, cx, DICE_Y, 230, 190, fx.rounded(20), p.feltDark)
    ui.label(screen, obj, 0, 20, 230, 60, title, 40, p.gold)
    ui.label(screen, obj, 0, 85, 230, 40, range, 28, p.white)
    ui.label(screen, obj, 0, 130, 230, 40, '1 赔 1  pays 1:1', 22, p.grey)
    zones[side] = { obj = obj, image = image }
  end
  zone('SMALL', 290, '小 Small', '4 – 10')
  zone('BIG', 990, '大 Big', '11 – 17')

  -- all six faces are painted now, so the first roll does not stop to paint them
  for n = 1, 6 do game.face(n) end
  local dice = {}
  for i = 1, 3 do
    fx.image(screen, nil, DICE_X[i], DICE_Y + SIZE / 2 + 8, 128, 28, shadow())
    local obj, image = fx.image(screen, nil, DICE_X[i], DICE_Y, SIZE, SIZE, game.face(i + 2))
    dice[i] = { obj = obj, image = image, t = obj.Transform }
  end
  self.dice = dice

  self.mascot = winner.create(screen, 1200, 625)
  local result = ui.label(screen, nil, 140, 382, 1000, 50, '请下注 Place your bet', 30, p.white)
  self.result = result
  tablekit.rules(screen, 456, '小 4–10 · 大 11–17 · 1 赔 1 · 围骰庄家通吃   Small 4–10 · Big 11–17 · pays 1:1 · triples go to the house')
  local balance = fx.balance(screen, self, COIN_ICON, app.player.coins, Color.New(0.20, 0.03, 0.05))
  local history = tablekit.history(screen, 40, 620)
  self.history = history

  local buttons = {}
  local stepper = tablekit.stepper(screen, 640, 565, app.minBet('dice'), app.player.coins, buttons)
  self.stepper = stepper
  -- the bets take clicks while no round is in flight, the connection is up and the stake is affordable; the stepper
  -- while no round is in flight
  local function setButtons(enabled)
    for _, b in ipairs(buttons) do
      local isBet = b.name == 'bet_small' or b.name == 'bet_big'
      ui.setEnabled(b, enabled and (not isBet or (online and stepper.canBet())))
    end
  end
  local function ready()
    busy = false
    self.busy = false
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

  -- Presentation of a settled round: the winning side lights up, the coins fly to the balance (a win, with a
  -- burst of sparks) or from it to the house (a loss) while the balance runs to its new value.
  local function present(round)
    local total = round.dice[1] + round.dice[2] + round.dice[3]
    local outcome = round.outcome == 'BIG' and '大 Big' or round.outcome == 'SMALL' and '小 Small' or '围骰 Triple'
    local change = tablekit.netChange(round.payout, round.staked)
    result.Content = string.format('%d 点 %s  %s', total, outcome, tablekit.outcome(change))
    history.add({ text = round.outcome == 'BIG' and '大' or (round.outcome == 'SMALL' and '小' or '围'),
      kind = change > 0 and 'won' or (change < 0 and 'lost' or 'even') })
    local lit = zones[round.outcome]
    if lit then
      lit.image.Color = Color.New(0.10, 0.45, 0.30)
      fx.pop(tracker, lit.obj, 1.08)
    end
    if round.won then
      fx.sound('win')
      self.mascot.cheer()
      self.sparks = fx.burst(screen, tracker, TABLE_MIDDLE[1], TABLE_MIDDLE[2], 36,
        { p.gold, Color.New(1, 0.95, 0.7), Color.New(1, 0.55, 0.2), p.white })
      local count = math.min(12, 4 + math.floor(round.payout / 100))
      fx.coins(screen, tracker, TABLE_MIDDLE, COIN_ICON, count, function(i)
        if i % 3 == 1 then fx.sound('coins', 0.7) end
      end, ready)
    else
      fx.coins(screen, tracker, COIN_ICON, TABLE_MIDDLE, 5, function(i)
        if i == 1 then fx.sound('coins', 0.6) end
      end, ready)
    end
    balance.runTo(tracker, round.coins)
  end

  -- The dice land one after another on the server's faces, each with a bump and a knock.
  local function land(round)
    for i = 1, 3 do
      fx.after(tracker, dice[i].t, (i - 1) * 0.18, function()
        local die = dice[i]
        die.image.Sprite = game.face(round.dice[i])
        fx.moveTo(die.obj, DICE_X[i], DICE_Y)
        die.t.LocalEulerAngles = Vector3.New(0, 0, i == 2 and -24 or 24)
        die.t.LocalScale = Vector3.New(1.35, 1.35, 1)
        tracker.add(Sway.ScaleTo(die.t, Vector3.New(1, 1, 1), 0.3):Ease(fx.OUT_BACK))
        tracker.add(Sway.LocalRotateTo(die.t, Vector3.New(0, 0, 0), 0.3):Ease(fx.OUT_BACK))
        fx.sound('dice_land')
      end)
    end
    fx.after(tracker, clock, 2 * 0.18 + 0.35, function() present(round) end)
  end

  -- One tumble: every die shakes, spins a turn and flickers through faces; another follows until the answer is in
  -- and the dice have shaken long enough.
  local answer, shaken, rounds
  local function tumble()
    rounds = rounds + 1
    if rounds % 2 == 1 then fx.sound('dice_shake', 0.8) end
    for i = 1, 3 do
      local die = dice[i]
      local spin = (i % 2 == 0 and -360 or 360)
      tracker.add(Sway.ShakePosition(die.t, 0.3, Vector3.New(16, 10, 0), 20, 90, false))
      tracker.add(Sway.RotateBy(die.t, Vector3.New(0, 0, spin), 0.3))
      tracker.add(Sway.To(die.t, 0, 4, 0.3, function() die.image.Sprite = game.face(math.random(1, 6)) end))
    end
    fx.after(tracker, clock, 0.31, function()
      if answer and shaken then land(answer) else tumble() end
    end)
  end

  local function place(side)
    if busy or not online or not stepper.canBet() then return end
    local bet = stepper.bet
    busy, self.busy = true, true
    setButtons(false)
    for _, z in pairs(zones) do z.image.Color = p.feltDark end
    result.Content = '摇骰中… Rolling'
    answer, shaken, rounds = nil, false, 0
    tumble()
    fx.after(tracker, clock, 0.9, function() shaken = true end)
    net.request('dice_bet', { side = side, amount = bet }, function(response)
      if closed then return end
      if response.code ~= 'OK' then
        tracker.killAll()
        for i = 1, 3 do
          fx.moveTo(dice[i].obj, DICE_X[i], DICE_Y)
          dice[i].t.LocalEulerAngles = Vector3.New(0, 0, 0)
        end
        ready()
        result.Content = '下注未成功：' .. app.describe(response)
        return
      end
      -- the round is settled now: the hall's state follows at once, the dice catch up
      local round = response.dice
      round.staked = bet
      app.player.coins = round.coins
      self.lastRound = round
      answer = round
    end)
  end
  buttons[#buttons + 1] = ui.button(screen, 'bet_small', 160, 520, 260, 90, '小 Small', p.blue, function() place('SMALL') end)
  buttons[#buttons + 1] = ui.button(screen, 'bet_big', 860, 520, 260, 90, '大 Big', p.red, function() place('BIG') end)
  setButtons(true)
  ui.button(screen, 'back', 20, 20, 140, 60, '返回 Back', p.night, function() app.leaveGame() end)

  Corvane.Util.Log('dice table open')

  function self.close()
    closed = true
    tracker.killAll()
    ui.destroy(screen)
  end
  return self
end

return game
