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

  it('has its bet buttons where the player reaches them, and a way back', function()
    local small, big = ui.find(table.screen, 'bet_small'), ui.find(table.screen, 'bet_big')
    assert.is_true(small.x < 300 and small.x + small.w > 300 and small.y < 580 and small.y + small.h > 580)
    assert.is_true(big.x < 900 and big.x + big.w > 900 and big.y < 580 and big.y + big.h > 580)
    ui.find(table.screen, 'back').control:OnClick(Corvane.Engine.PointerEventInfo.New())
    assert.is_true(app.left)
  end)

  it('leaves no button behind when closed', function()
    local back = ui.find(table.screen, 'back')
    table.close()
    step(1)
    -- a destroyed object refuses every use
    assert.is_false(pcall(function() return back.obj.ActiveSelf end))
    table = { close = function() end }
  end)
end)
