-- The lobby's chat log and refill offer, in a headless hall with the packed hall's fonts and art.
-- luacheck: std +busted, read globals step stepUntil
local lobby = require('hall.lobby')
local net = require('hall.net')

describe('the lobby', function()
  local app, screen, request, asked

  before_each(function()
    app = { player = { name = '游客1', coins = 5 }, games = {} }
    function app.minBet() return 10 end
    function app.setGames() end
    function app.setCoins(coins) app.player.coins = coins screen.setCoins(coins) end
    app.describe = require('hall.messages').describe
    request, asked = net.request, {}
    net.request = function(kind, body, callback) asked[kind] = { body = body, answer = callback } end
    screen = lobby.open(app)
  end)

  after_each(function()
    screen.close()
    net.request = request
  end)

  it('wraps a 300-character line, keeps the last 200 and follows new lines unless scrolled up', function()
    local log = screen.chat
    local line = log.add('someone', string.rep('abcde ', 50), 0)
    assert.is_true(line.h > 24 + 22 * 4, 'the long line wraps onto several rows')
    for i = 1, 30 do screen.addLine({ from = 'p' .. i, text = 'line ' .. i, time_ms = 0 }) end
    step(2)
    assert.is_true(log.atEnd(), 'the log follows the newest line')
    log.scroll.VerticalNormalizedPosition = 1
    screen.addLine({ from = 'late', text = 'one more', time_ms = 0 })
    step(2)
    assert.is_true(log.scroll.VerticalNormalizedPosition > 0.9, 'scrolled up, it stays where the player put it')
    for i = 1, 200 do log.add('p', 'x' .. i, 0) end
    assert.are.equal(lobby.CHAT_KEPT, #log.lines)
    assert.are.equal('x200', log.lines[#log.lines].text)
  end)

  it('offers the daily refill below the smallest bet and takes it', function()
    assert.is_true(screen.refill.obj.ActiveSelf)
    screen.refill.control:OnClick(Corvane.Engine.PointerEventInfo.New())
    asked.refill.answer({ code = 'OK', coins = { coins = 1005 } })
    assert.are.equal(1005, app.player.coins)
    assert.is_false(screen.refill.obj.ActiveSelf, 'with coins again, no refill is offered')
  end)

  it('lays its tiles out in a grid of the games area, clear of the chat, for any number of games', function()
    for _, count in ipairs({ 1, 2, 3, 4, 6, 7 }) do
      local rects = lobby.tileLayout(count)
      assert.are.equal(count, #rects)
      for i, r in ipairs(rects) do
        local inside = r.x >= 40 and r.x + r.w <= 790 and r.y >= 165 and r.y + r.h <= 445
        assert.is_true(inside, 'tile ' .. i .. ' of ' .. count .. ' in the area')
        for j = i + 1, #rects do
          local o = rects[j]
          local apart = r.x + r.w <= o.x or o.x + o.w <= r.x or r.y + r.h <= o.y or o.y + o.h <= r.y
          assert.is_true(apart, 'tiles ' .. i .. ' and ' .. j .. ' apart')
        end
      end
    end
  end)

  it('lists the modules the package holds, with the server\'s title and minimum bet where it has them', function()
    local games = lobby.gameList({ { id = 'dice', title = '骰宝 Dice', min_bet = 10 }, { id = 'poker', title = 'Poker', min_bet = 5 } })
    local ids = {}
    for i, game in ipairs(games) do ids[i] = game.id end
    assert.are.same({ 'dice', 'cards' }, ids)
    assert.are.equal('骰宝 Dice', games[1].title)
    assert.are.same({ 'Cards', 10 }, { games[2].title, games[2].min_bet })
  end)
end)
