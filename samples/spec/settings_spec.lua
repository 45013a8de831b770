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

  local function bytesOf(file)
    local input = assert(io.open(file, 'rb'))
    local whole = input:read('*a')
    input:close()
    return whole
  end

  -- A damaged file: the defaults and one warning, and the next save writes it whole.
  local function damaged(name, bytes)
    it('reads a file ' .. name .. ' as the defaults, and saves it whole again', function()
      local file = Corvane.Util.userPath .. 'settings.dat'
      settings.set('music', 0.37)
      local out = assert(io.open(file, 'wb'))
      out:write(bytes(bytesOf(file)))
      out:close()
      local warnings, warn = 0, Corvane.Util.LogWarning
      Corvane.Util.LogWarning = function(text) warnings = warnings + 1 warn(text) end
      settings.load()
      Corvane.Util.LogWarning = warn
      assert.are.equal(1, warnings)
      assert.are.same({ 0.6, 0.8 }, { settings.music, settings.effects })
      settings.set('music', 0.41)
      settings.music = 0
      settings.load()
      assert.are.equal(0.41, settings.music)
    end)
  end
  damaged('cut inside its head', function(whole) return whole:sub(1, 9) end)
  damaged('cut inside its body', function(whole) return whole:sub(1, #whole - 5) end)
  damaged('of random bytes', function(whole)
    local random = {}
    for i = 1, #whole do random[i] = string.char((i * 97 + 13) % 256) end
    return table.concat(random)
  end)

  -- The head's length field is never read back: a wrong one loses nothing.
  it('reads a file whose length field is wrong as saved', function()
    local file = Corvane.Util.userPath .. 'settings.dat'
    settings.set('music', 0.37)
    local whole = bytesOf(file)
    local out = assert(io.open(file, 'wb'))
    out:write(whole:sub(1, 12) .. '\255\255\255\127' .. whole:sub(17))
    out:close()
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
