-- The hall's volume settings: kept in hundredths within 0..1, enciphered in the user folder.
-- luacheck: std +busted, read globals step stepUntil
local settings = require('hall.settings')

describe('hall.settings', function()
  local music, effects
  before_each(function() music, effects = settings.music, settings.effects end)
  after_each(function()
    settings.set('music', music)
    settings.set('effects', effects)
  end)

  it('keeps a volume in hundredths within 0..1', function()
    assert.are.equal(0.46, settings.set('music', 0.456))
    assert.are.equal(1, settings.set('music', 1.3))
    assert.are.equal(0, settings.set('effects', -0.2))
  end)

  it('steps onto tenths and stops at the ends', function()
    settings.set('music', 0.95)
    assert.are.equal(1, settings.step('music', 0.1))
    settings.set('effects', 0.33)
    assert.are.equal(0.2, settings.step('effects', -0.1))
  end)

  it('reads back what it saved, and the file is not plain text', function()
    settings.set('music', 0.37)
    local file = Corvane.Util.userPath .. 'settings.dat'
    assert.is_nil(Corvane.Util.ReadFile(file):find('music'))
    settings.music = 0
    settings.load()
    assert.are.equal(0.37, settings.music)
  end)

  it('keeps the guest name and the token the server gave, and forgets the token when the name changes', function()
    settings.keepGuest('游客1234', 'secret-token')
    assert.is_nil(Corvane.Util.ReadFile(Corvane.Util.userPath .. 'settings.dat'):find('secret', 1, true))
    settings.guestName, settings.guestToken = nil, nil
    settings.load()
    assert.are.same({ '游客1234', 'secret-token' }, { settings.guestName, settings.guestToken })
    settings.keepGuest('游客1234', '')
    assert.are.equal('secret-token', settings.guestToken, 'a later login returns no token: the kept one stays')
    settings.keepGuest('游客5678', nil)
    assert.is_nil(settings.guestToken)
  end)
end)
