-- The cards module's table, opened in a headless hall with the packed hall's fonts and art.
-- luacheck: std +busted, read globals step stepUntil
local cards = require('cards.game')
local net = require('hall.net')
local buttons = require('support.buttons')
local hit, click = buttons.hit, buttons.click
-- a round's animation runs a few seconds of frames; a loaded machine draws them slowly, so the wait is generous
local ROUND_SECONDS = 60

describe('the cards table', function()
  local app, table, request, asked
  local win = {
    player = { { rank = 3, suit = 1 }, { rank = 2, suit = 0 }, { rank = 12, suit = 0 } },
    house = { { rank = 3, suit = 2 }, { rank = 1, suit = 3 }, { rank = 11, suit = 2 } },
    player_points = 5, house_points = 4, won = true, draw = false, payout = 200, coins = 600,
  }

  before_each(function()
    app = { player = { coins = 500 } }
    function app.leaveGame() app.left = true end
    function app.minBet() return 10 end
    app.describe = require('hall.messages').describe
    request, asked = net.request, nil
    net.request = function(kind, body, callback) asked = { kind = kind, body = body, answer = callback } end
    table = cards.open(app)
  end)

  after_each(function()
    table.close()
    net.request = request
  end)

  local draw = {
    player = { { rank = 5, suit = 3 }, { rank = 13, suit = 1 }, { rank = 2, suit = 0 } },
    house = { { rank = 7, suit = 2 }, { rank = 10, suit = 0 }, { rank = 10, suit = 3 } },
    player_points = 7, house_points = 7, won = false, draw = true, payout = 100, coins = 500,
  }

  -- a win whose answer comes while the cards are still flying, the same after they have all landed, and a draw
  for _, case in ipairs({ { round = win, wait = 3 }, { round = win, wait = 90 }, { round = draw, wait = 3 } }) do
    local name = case.round.draw and 'a draw' or (case.wait > 30 and 'a late answer' or 'an early answer')
    it('turns every card over on the server\'s card, in its slot, after ' .. name, function()
      local round = case.round
      click(hit(table.screen, 860, 640))
      assert.are.equal('cards_bet', asked.kind)
      assert.is_nil(hit(table.screen, 860, 640), 'the deal button waits for the round')
      step(case.wait)
      asked.answer({ code = 'OK', cards = round })
      assert.are.equal(round.coins, app.player.coins)
      assert.are.equal(round.coins, table.lastRound.coins)
      assert.is_true(stepUntil(function() return not table.busy end, ROUND_SECONDS), 'the deal, the flips and the coins end')
      for _, row in ipairs({ 'player', 'house' }) do
        for c = 1, 3 do
          local card, dealt = table.cards[row][c], round[row][c]
          assert.are.equal(cards.front(), card.image.Sprite, row .. ' card ' .. c .. ' is face up')
          assert.are.equal(({ 'A', '2', '3', '4', '5', '6', '7', '8', '9', '10', 'J', 'Q', 'K' })[dealt.rank], card.showing.rank)
          assert.are.equal(({ '♠', '♥', '♣', '♦' })[dealt.suit + 1], card.showing.suit)
          assert.are.near(1, card.t.LocalScale.x, 0.01, row .. ' card ' .. c .. ' is turned all the way')
          local at = card.obj.UiRect.AnchoredPosition
          assert.are.same({ card.x, -card.y }, { math.floor(at.x + 0.5), math.floor(at.y + 0.5) },
            row .. ' card ' .. c .. ' lies in its slot')
        end
      end
      assert.are.equal(round.coins, table.coinsShown)
      assert.are.equal('deal', hit(table.screen, 860, 640).name)
    end)
  end

  it('draws every pip of a rank, and a court card\'s picture', function()
    click(hit(table.screen, 860, 640))
    step(90)
    local hand = {
      player = { { rank = 7, suit = 1 }, { rank = 10, suit = 0 }, { rank = 13, suit = 3 } },
      house = { { rank = 1, suit = 2 }, { rank = 4, suit = 3 }, { rank = 12, suit = 2 } },
      player_points = 7, house_points = 5, won = true, draw = false, payout = 200, coins = 600,
    }
    asked.answer({ code = 'OK', cards = hand })
    assert.is_true(stepUntil(function() return not table.busy end, ROUND_SECONDS))
    for _, row in ipairs({ 'player', 'house' }) do
      for c = 1, 3 do
        local card, dealt = table.cards[row][c], hand[row][c]
        local shown = 0
        for _, pip in ipairs(card.pips) do if pip.obj.ActiveSelf then shown = shown + 1 end end
        assert.are.equal(#(cards.PIPS[dealt.rank] or {}), shown, row .. ' card ' .. c .. ' shows its pips')
        assert.are.equal(dealt.rank > 10, card.court.Enabled, row .. ' card ' .. c .. ' court picture')
      end
    end
    assert.is_truthy(table.result.Content:find('+100', 1, true), 'the net change of the win: ' .. table.result.Content)
    assert.are.equal('7:5', table.history.results[1].text)
  end)

  it('takes a refused bet back: no card stays out and the deal button returns', function()
    click(hit(table.screen, 860, 640))
    step(3)
    asked.answer({ code = 'INSUFFICIENT_COINS', message = 'the bet is larger than the balance' })
    step(30)
    for _, row in ipairs({ 'player', 'house' }) do
      for c = 1, 3 do assert.is_false(table.cards[row][c].obj.ActiveInHierarchy) end
    end
    assert.are.equal(500, table.coinsShown)
    assert.are.equal('deal', hit(table.screen, 860, 640).name)
  end)
end)
