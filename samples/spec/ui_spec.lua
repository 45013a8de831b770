-- The sample hall's screen helpers, run in a headless hall: corvane test samples --package <packed hall>
-- luacheck: std +busted, read globals step stepUntil
local ui = require('hall.ui')

describe('hall.ui', function()
  it('splits a label into runs of one script each, so each draws with its own font', function()
    local runs = ui.runs('下注 Bet 100')
    assert.are.equal(2, #runs)
    assert.are.same({ false, true }, { runs[1].latin, runs[2].latin })
    assert.are.equal('下注', runs[1].text)
    assert.are.equal(' Bet 100', runs[2].text)
  end)

  it('hit-tests the topmost enabled button, and a disabled one is missed', function()
    local screen = ui.screen('SpecScreen', 50)
    local clicks = 0
    local button = ui.button(screen, 'deal', 100, 100, 200, 80, 'Deal', nil, function() clicks = clicks + 1 end)
    assert.are.equal(button, ui.hit(150, 140))
    assert.is_nil(ui.hit(50, 50))
    ui.hit(150, 140).onClick()
    assert.are.equal(1, clicks)
    ui.setEnabled(button, false)
    assert.is_nil(ui.hit(150, 140))
    ui.destroy(screen)
  end)
end)
