-- The dice module's table, opened in a headless hall with the packed hall's fonts and art.
-- luacheck: std +busted, read globals step stepUntil
local dice = require('dice.game')
local ui = require('hall.ui')
local net = require('hall.net')
local buttons = require('support.buttons')
local hit, click = buttons.hit, buttons.click
-- a round's animation runs a few seconds of frames; a loaded machine draws them slowly, so the wait is generous
local ROUND_SECONDS = 60

describe('the dice table', function()
  local app, table, request, asked

  before_each(function()
    app = { player = { coins = 500 } }
    function app.leaveGame() app.left = true end
    function app.minBet() return 10 end
    app.describe = require('hall.messages').describe
    -- the server's side of a bet: the spec answers it when it chooses
    request, asked = net.request, nil
    net.request = function(kind, body, callback) asked = { kind = kind, body = body, answer = callback } end
    table = dice.open(app)
  end)

  after_each(function()
    table.close()
    net.request = request
  end)

  it('has its bet buttons and the way back under the pointer', function()
    assert.are.equal('bet_small', hit(table.screen, 300, 580).name)
    assert.are.equal('bet_big', hit(table.screen, 900, 580).name)
    click(hit(table.screen, 50, 40))
    assert.is_true(app.left)
  end)

  -- a win (coins fly to the balance, sparks), a loss (coins fly to the house) and a triple (no side lights up)
  for _, case in ipairs({
    { faces = { 2, 5, 6 }, outcome = 'BIG', won = true, payout = 200, coins = 600 },
    { faces = { 1, 2, 3 }, outcome = 'SMALL', won = false, payout = 0, coins = 400 },
    { faces = { 4, 4, 4 }, won = false, payout = 0, coins = 400 },
  }) do
    it(string.format('settles at the answer and ends its roll on the server\'s faces %d, %d, %d', unpack(case.faces)), function()
      click(hit(table.screen, 900, 580))
      assert.are.same({ kind = 'dice_bet', side = 'BIG', amount = 100 },
        { kind = asked.kind, side = asked.body.side, amount = asked.body.amount })
      assert.is_nil(hit(table.screen, 300, 580), 'the bet buttons wait for the round')
      step(10)
      -- an answer before the dice have shaken their fill: the round counts at once, the dice keep rolling
      asked.answer({ code = 'OK', dice = { dice = case.faces, outcome = case.outcome, won = case.won, payout = case.payout,
        coins = case.coins } })
      assert.are.equal(case.coins, app.player.coins)
      assert.are.equal(case.coins, table.lastRound.coins)
      assert.is_true(table.busy)
      if case.won then
        assert.is_true(stepUntil(function() return table.sparks ~= nil end, ROUND_SECONDS), 'a win bursts into sparks')
        step(2)
        assert.are.equal(36, table.sparks.LiveCount, 'the sparks fly all at once')
      end
      assert.is_true(stepUntil(function() return not table.busy end, ROUND_SECONDS), 'the roll, the landing and the coins end')
      for i, face in ipairs(case.faces) do
        local die = table.dice[i]
        assert.are.equal(dice.face(face), die.image.Sprite, 'die ' .. i .. ' shows the server\'s face')
        assert.are.near(0, (die.t.LocalEulerAngles.z + 180) % 360 - 180, 0.5, 'die ' .. i .. ' stands upright')
        assert.are.near(1, die.t.LocalScale.x, 0.01)
      end
      assert.are.equal(case.coins, table.coinsShown)
      assert.are.equal('bet_small', hit(table.screen, 300, 580).name, 'the buttons are back for the next bet')
    end)
  end

  it('shows the net change of a win and of a loss, and keeps the result in the history', function()
    for _, case in ipairs({
      { won = true, payout = 200, coins = 600, shown = '赢 Won +100', kind = 'won' },
      { won = false, payout = 0, coins = 500, shown = '输 Lost −100', kind = 'lost' },
    }) do
      click(hit(table.screen, 900, 580))
      asked.answer({ code = 'OK',
        dice = { dice = { 2, 5, 6 }, outcome = 'BIG', won = case.won, payout = case.payout, coins = case.coins } })
      app.player.coins = case.coins
      assert.is_true(stepUntil(function() return not table.busy end, ROUND_SECONDS))
      assert.is_truthy(table.result.Content:find(case.shown, 1, true), table.result.Content)
      assert.are.equal(case.kind, table.history.results[1].kind)
    end
    assert.are.equal(2, #table.history.results)
  end)

  it('holds the bet within the minimum and the balance, stepping by 10, 50 and 100', function()
    local stepper = table.stepper
    assert.are.equal(100, stepper.bet)
    click(hit(table.screen, 470, 565))
    assert.are.equal(90, stepper.bet)
    for _ = 1, 20 do click(hit(table.screen, 470, 565)) end
    assert.are.equal(10, stepper.bet, 'not below the minimum')
    for _ = 1, 9 do click(hit(table.screen, 805, 565)) end
    assert.are.equal(100, stepper.bet)
    click(hit(table.screen, 805, 565))
    assert.are.equal(150, stepper.bet, 'fifties from 100')
    for _ = 1, 30 do click(hit(table.screen, 805, 565)) end
    assert.are.equal(500, stepper.bet, 'not above the balance')
    stepper.fit(30)
    assert.are.equal(30, stepper.bet)
    stepper.fit(5)
    assert.is_false(stepper.canBet(), 'below the minimum no bet can be placed')
  end)

  it('tells a lost connection, takes no bets meanwhile, fails the round in flight and recovers', function()
    click(hit(table.screen, 900, 580))
    table.setOnline(false)
    step(30)
    -- the request's timeout reaches the callback as the transport's error 11
    asked.answer({ code = 'TRANSPORT', error = 11 })
    assert.is_false(table.busy)
    assert.is_truthy(table.result.Content:find('服务器无响应', 1, true), table.result.Content)
    assert.is_nil(hit(table.screen, 900, 580), 'no bets while the connection is down')
    table.setOnline(true)
    assert.is_truthy(table.result.Content:find('服务器无响应', 1, true), 'what happened to the round stays shown')
    assert.are.equal('bet_big', hit(table.screen, 900, 580).name)
    table.setOnline(false)
    table.setOnline(true)
    assert.is_truthy(table.result.Content:find('Connected again', 1, true), 'the notice gives way')
  end)

  it('has its mascot cheer a win: two hops, then back to breathing', function()
    local mascot = table.mascot
    assert.are.equal('idle', mascot.skeleton:GetCurrent(0).AnimationName)
    click(hit(table.screen, 900, 580))
    step(3)
    asked.answer({ code = 'OK', dice = { dice = { 2, 5, 6 }, outcome = 'BIG', won = true, payout = 200, coins = 600 } })
    assert.is_true(stepUntil(function() return #mascot.heard >= 3 end, ROUND_SECONDS), 'the cheer plays out')
    assert.are.same({ 'hop1', 'hop2', 'done cheer' }, { mascot.heard[1], mascot.heard[2], mascot.heard[3] })
    step(2)
    assert.are.equal('idle', mascot.skeleton:GetCurrent(0).AnimationName)
  end)

  it('takes a refused bet back: the buttons return and the balance stays', function()
    click(hit(table.screen, 300, 580))
    step(3)
    asked.answer({ code = 'INSUFFICIENT_COINS', message = 'the bet is larger than the balance' })
    assert.is_false(table.busy)
    assert.is_truthy(table.result.Content:find('金币不足 Not enough coins', 1, true), 'the refusal is explained')
    assert.is_nil(table.lastRound)
    assert.are.equal(500, table.coinsShown)
    step(30)
    assert.are.equal('bet_big', hit(table.screen, 900, 580).name)
  end)

  it('leaves no button behind when closed, even mid-roll', function()
    local small = ui.find(table.screen, 'bet_small')
    click(hit(table.screen, 900, 580))
    step(5)
    table.close()
    step(60)
    -- a destroyed object refuses every use
    assert.is_false(pcall(function() return small.obj.ActiveSelf end))
    table = { close = function() end }
  end)
end)
