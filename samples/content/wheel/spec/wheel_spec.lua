-- The wheel table, opened in a headless hall by `corvane test` (the hall's package gives it fonts and art).
-- luacheck: std +busted, read globals step stepUntil
local game = require('wheel.game')
local net = require('hall.net')
local buttons = require('support.buttons')

describe('the wheel table', function()
  local app, opened, request, asked

  before_each(function()
    app = { player = { coins = 500 }, describe = function(response) return response.code end }
    function app.leaveGame() app.left = true end
    -- the server's side: the spec answers the request itself
    request, asked = net.request, nil
    net.request = function(kind, body, callback) asked = { kind = kind, body = body, answer = callback } end
    opened = game.open(app)
  end)

  after_each(function()
    opened.close()
    net.request = request
  end)

  it('asks the server for the balance and shows the answer', function()
    buttons.click(buttons.hit(opened.screen, 640, 495))
    assert.are.equal('balance', asked.kind)
    asked.answer({ code = 'OK', coins = { coins = 1234 } })
    assert.is_truthy(opened.answer.Content:find('1234', 1, true))
  end)

  it('has its way back', function()
    buttons.click(buttons.hit(opened.screen, 50, 40))
    assert.is_true(app.left)
  end)
end)
