-- What both game tables share: the bet stepper held within [minimum, balance], the net change of a round, the round
-- history (the last 10 results), the rules line, and the notice while the connection is down. Modules reach it as
-- require('hall.tablekit').
local ui = require('hall.ui')

local tablekit = {}

tablekit.HISTORY = 10
-- what a table shows while its connection is down
tablekit.OFFLINE = '连接中断，下注暂停 Connection lost: bets paused'

-- The next bet up or down from bet: steps of 10 below 100, of 50 below 500, of 100 above.
function tablekit.step(bet, direction)
  if direction > 0 then
    return bet + (bet < 100 and 10 or (bet < 500 and 50 or 100))
  end
  return bet - (bet <= 100 and 10 or (bet <= 500 and 50 or 100))
end

-- bet within [minimum, balance]; below the minimum when the balance is (no bet can be placed then).
function tablekit.clamp(bet, minimum, balance)
  return math.max(minimum, math.min(bet, balance))
end

-- What the round changed the balance by: the payout (the stake included) less the stake.
function tablekit.netChange(payout, staked) return (tonumber(payout) or 0) - staked end

-- '赢 Won +100', '输 Lost −100' or '平 Even 0'.
function tablekit.outcome(net)
  if net > 0 then return '赢 Won +' .. tostring(net) end
  if net < 0 then return '输 Lost −' .. tostring(-net) end
  return '平 Even 0'
end

-- The stepper: "下注 Bet N" between − and + buttons at window point x, y (its middle) on the screen; buttons are
-- added to the table's list so they follow its enabling. stepper.bet is the bet; stepper.fit(balance) keeps it
-- within the balance; stepper.canBet(balance) says whether the minimum can be staked.
function tablekit.stepper(screen, x, y, minimum, balance, buttons)
  local p = ui.palette
  local stepper = { bet = tablekit.clamp(100, minimum, balance), minimum = minimum, balance = balance }
  local text = ui.label(screen, nil, x - 120, y - 22, 240, 44, '', 28, p.white)
  local function show() text.Content = '下注 Bet  ' .. tostring(stepper.bet) end
  function stepper.fit(coins)
    stepper.balance = coins
    stepper.bet = tablekit.clamp(stepper.bet, minimum, coins)
    show()
  end
  function stepper.canBet() return stepper.balance >= minimum and stepper.bet <= stepper.balance end
  local function move(direction)
    return function()
      stepper.bet = tablekit.clamp(tablekit.step(stepper.bet, direction), minimum, stepper.balance)
      show()
    end
  end
  buttons[#buttons + 1] = ui.button(screen, 'bet_less', x - 200, y - 30, 70, 60, '−', p.feltDark, move(-1))
  buttons[#buttons + 1] = ui.button(screen, 'bet_more', x + 130, y - 30, 70, 60, '+', p.feltDark, move(1))
  stepper.text = text
  show()
  return stepper
end

-- The last results as chips from window point x, y, in rows of columns: green for a win, red for a loss, grey for
-- even.
function tablekit.history(screen, x, y, columns)
  columns = columns or tablekit.HISTORY
  local p = ui.palette
  local art = require('hall.art')
  ui.label(screen, nil, x, y, 200, 30, '近 10 局 Last 10', 20, p.grey, Corvane.Engine.TextAlignment.MiddleLeft)
  local chips = {}
  for i = 1, tablekit.HISTORY do
    local column, row = (i - 1) % columns, math.floor((i - 1) / columns)
    local obj, image = ui.panel(screen, nil, x + column * 46, y + 34 + row * 46, 40, 40, p.feltDark, art.rounded(8))
    local label = ui.label(screen, obj, 0, 0, 40, 40, '', 18, p.white)
    chips[i] = { obj = obj, image = image, label = label }
    obj:SetActive(false)
  end
  local history = { results = {} }
  local COLORS = { won = Color.New(0.12, 0.55, 0.30), lost = Color.New(0.70, 0.14, 0.16), even = Color.New(0.40, 0.42, 0.48) }
  -- result: { text = 'B', kind = 'won' | 'lost' | 'even' }; the newest stands first
  function history.add(result)
    table.insert(history.results, 1, result)
    while #history.results > tablekit.HISTORY do table.remove(history.results) end
    for i, chip in ipairs(chips) do
      local shown = history.results[i]
      chip.obj:SetActive(shown ~= nil)
      if shown then
        chip.label.Content = shown.text
        chip.image.Color = COLORS[shown.kind]
      end
    end
  end
  return history
end

-- The rules and payouts in one line across the table at window row y.
function tablekit.rules(screen, y, text, size)
  return ui.label(screen, nil, 0, y, 1280, 30, text, size or 20, ui.palette.grey)
end

return tablekit
