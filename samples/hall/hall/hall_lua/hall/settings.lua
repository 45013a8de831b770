-- Music and effect volumes, kept in an XXTEA file under the user folder.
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

function settings.save()
  Corvane.Util.CreateDirectory(path())
  Corvane.Util.SaveFileByXXTea(path(), cjson.encode({ music = settings.music, effects = settings.effects }))
end

-- Steps a volume by delta within 0..1, in tenths.
function settings.step(name, delta)
  local value = math.floor((settings[name] + delta) * 10 + 0.5) / 10
  settings[name] = math.max(0, math.min(1, value))
  settings.save()
  return settings[name]
end

return settings
