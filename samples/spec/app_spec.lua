-- Entering a game whose module fails: the hall keeps the lobby and says why.
-- luacheck: std +busted, read globals step stepUntil
local app = require('hall.app')
local ui = require('hall.ui')

describe('entering a game', function()
  local manager, status, hidden

  before_each(function()
    manager = Corvane.GameManager
    -- the module's bundles are there at once: what is tested is what the hall does with its Lua
    Corvane.GameManager = { LoadGameModule = function(_, callback) callback('ok') end, UnloadGameAssetBundles = function() end }
    status, hidden = nil, false
    app.lobby = { setStatus = function(text) status = text end, hide = function() hidden = true end }
    app.game = nil
  end)

  after_each(function()
    Corvane.GameManager = manager
    package.preload['broken.game'], package.loaded['broken.game'] = nil, nil
    app.lobby, app.game = nil, nil
  end)

  it('takes away what a failing open made and stays in the lobby with the error', function()
    local before = 0
    for _ in pairs(ui.openScreens()) do before = before + 1 end
    package.preload['broken.game'] = function()
      return { open = function() ui.screen('BrokenTable', 10) error('no table today') end }
    end

    app.enterGame('broken')

    local after = 0
    for _ in pairs(ui.openScreens()) do after = after + 1 end
    assert.are.equal(before, after, 'the half-made screen is gone')
    assert.is_nil(app.game)
    assert.is_false(hidden, 'the lobby stays')
    assert.is_truthy(status:find('broken failed to open: ', 1, true), status)
    assert.is_truthy(status:find('no table today', 1, true), status)
  end)

  it('refuses a module whose open gives no table', function()
    package.preload['broken.game'] = function() return { open = function() return 42 end } end
    app.enterGame('broken')
    assert.is_nil(app.game)
    assert.is_truthy(status:find('open gave number, not its table', 1, true), status)
  end)
end)
