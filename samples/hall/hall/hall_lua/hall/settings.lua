-- Music and effect volumes, kept in an XXTEA file under the user folder and handed to the sound manager.
local cjson = require('cjson.safe')

local settings = { music = 0.6, effects = 0.8 }

local function path() return Corvane.Util.userPath .. 'settings.dat' end

function settings.load()
  if not Corvane.Util.HasFile(path()) then return end
  local saved = cjson.decode(Corvane.Util.LoadFileByXXTea(path()) or '')
  if type(saved) == 'table' then
    settings.music = tonumber(saved.music) or settings.music
    settings.effects = tonumber(saved.effects) or settings.effects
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
