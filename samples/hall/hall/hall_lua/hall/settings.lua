-- Music and effect volumes, kept in an XXTEA file under the user folder and handed to the sound manager.
local cjson = require('cjson.safe')

local DEFAULT_MUSIC, DEFAULT_EFFECTS = 0.6, 0.8

local settings = { music = DEFAULT_MUSIC, effects = DEFAULT_EFFECTS }

local function path() return Corvane.Util.userPath .. 'settings.dat' end

-- A file that does not read back as saved settings (cut short, overwritten) gives the defaults and one
-- warning; the next save writes it whole again.
function settings.load()
  if not Corvane.Util.HasFile(path()) then return end
  local read, text = pcall(Corvane.Util.LoadFileByXXTea, path())
  local saved = read and cjson.decode(text or '') or nil
  if type(saved) == 'table' and tonumber(saved.music) and tonumber(saved.effects) then
    settings.music, settings.effects = tonumber(saved.music), tonumber(saved.effects)
  else
    settings.music, settings.effects = DEFAULT_MUSIC, DEFAULT_EFFECTS
    Corvane.Util.LogWarning(path() .. ' does not read back as settings: the default volumes apply until the next save')
  end
end

function settings.apply()
  Corvane.SoundManager.SetBackMusicVolume(settings.music)
  Corvane.SoundManager.SetSoundVolume(settings.effects)
end

function settings.save()
  Corvane.Util.CreateDirectory(path())
  Corvane.Util.SaveFileByXXTea(path(), cjson.encode({ music = settings.music, effects = settings.effects }))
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

return settings
