-- The dice module's table, opened in a headless hall with the packed hall's fonts and art.
-- luacheck: std +busted, read globals step stepUntil
local dice = require('dice.game')
local ui = require('hall.ui')

describe('the dice table', function()
  local app, table

  before_each(function()
    app = { player = { coins = 500 } }
    function app.leaveGame() app.left = true end
    table = dice.open(app)
  end)

  after_each(function() table.close() end)

  it('runs frame after frame with no bet placed', function()
    UpdateBeat:Add(table.update)
    step(30)
    UpdateBeat:Remove(table.update)
    assert.is_nil(table.lastRound)
  end)

  it('has its bet buttons and the way back under the pointer', function()
    assert.are.equal('bet_small', ui.hit(300, 580).name)
    assert.are.equal('bet_big', ui.hit(900, 580).name)
    ui.hit(50, 40).onClick()
    assert.is_true(app.left)
  end)

  it('leaves no button behind when closed', function()
    table.close()
    assert.is_nil(ui.hit(300, 580))
    table = { close = function() end }
  end)
end)
