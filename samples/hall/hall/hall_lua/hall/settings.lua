-- The player's settings, kept in an XXTEA file under the user folder: music and effect volumes (handed to the sound
-- manager), mute, full screen, and the guest identity (the name and the token the server gave it), so a returning
-- player comes back as the same guest with the same coins.
local cjson = require('cjson.safe')

local DEFAULT_MUSIC, DEFAULT_EFFECTS = 0.6, 0.8

local settings = { music = DEFAULT_MUSIC, effects = DEFAULT_EFFECTS, muted = false, fullScreen = false, guestName = nil, guestToken = nil }

local function path() return Corvane.Util.userPath .. 'settings.dat' end

-- A file that does not read back as saved settings (cut short, overwritten) gives the defaults and one
-- warning; the next save writes it whole again.
function settings.load()
  if not Corvane.Util.HasFile(path()) then return end
  local read, text = pcall(Corvane.Util.LoadFileByXXTea, path())
  local saved = read and cjson.decode(text or '') or nil
  if type(saved) ~= 'table' or not tonumber(saved.music) or not tonumber(saved.effects) then
    settings.music, settings.effects = DEFAULT_MUSIC, DEFAULT_EFFECTS
    Corvane.Util.LogWarning(path() .. ' does not read back as settings: the default volumes apply until the next save')
    return
  end
  settings.music, settings.effects = tonumber(saved.music), tonumber(saved.effects)
  settings.muted = saved.muted == true
  settings.fullScreen = saved.fullScreen == true
  if type(saved.guestName) == 'string' and saved.guestName ~= '' then settings.guestName = saved.guestName end
  if type(saved.guestToken) == 'string' and saved.guestToken ~= '' then settings.guestToken = saved.guestToken end
end

function settings.apply()
  local scale = settings.muted and 0 or 1
  Corvane.SoundManager.SetBackMusicVolume(settings.music * scale)
  Corvane.SoundManager.SetSoundVolume(settings.effects * scale)
  local screen = Corvane.Engine.World.Current.Screen
  if screen.FullScreen ~= settings.fullScreen then screen.FullScreen = settings.fullScreen end
end

function settings.save()
  Corvane.Util.CreateDirectory(path())
  Corvane.Util.SaveFileByXXTea(path(), cjson.encode({ music = settings.music, effects = settings.effects,
    muted = settings.muted, fullScreen = settings.fullScreen, guestName = settings.guestName,
    guestToken = settings.guestToken }))
end

-- Sets a volume within 0..1 in hundredths; applies and saves it when it changed.
function settings.set(name, value)
  value = math.max(0, math.min(1, math.floor(value * 100 + 0.5) / 100))
  if value ~= settings[name] then
    settings[name] = value
    settings.apply()
    settings.save()
  end
  return settings[name]
end

-- Steps a volume by delta, landing on tenths.
function settings.step(name, delta)
  return settings.set(name, math.floor((settings[name] + delta) * 10 + 0.5) / 10)
end

-- Turns mute or full screen ('muted', 'fullScreen') on or off; applies and saves it.
function settings.toggle(name)
  settings[name] = not settings[name]
  settings.apply()
  settings.save()
  return settings[name]
end

-- Keeps the guest's name, and the token when the server gave one (it gives it once, when the account is made).
function settings.keepGuest(name, token)
  local changed = settings.guestName ~= name
  settings.guestName = name
  if token and token ~= '' then
    settings.guestToken = token
  elseif changed then
    settings.guestToken = nil
  end
  settings.save()
end

return settings
