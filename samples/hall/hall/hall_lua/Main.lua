-- The sample hall's entry: a login screen, then the lobby; games are modules loaded with LoadGameModule.
local Main = {}

-- Called after each hall script loads; the hall needs no per-script hook.
-- luacheck: globals _vLualoadedFinish _vModuleLualoadedFinish __reopen
function _vLualoadedFinish() end
function _vModuleLualoadedFinish() end

local hall = require('hall.app')

-- Development runs call it after a save reloaded a script (hot reload).
function __reopen(module) hall.reopen(module) end

function Main.Init()
  require('hall.net').loadMessages()
  local settings = require('hall.settings')
  settings.load()
  settings.apply()
end

function Main.Start()
  hall.start()
  UpdateBeat:Add(hall.update)
  NotificationToLua.OnMenuBack = NotificationToLua.DelegateOnMenuBack(hall.back)
  print('hall started')
end

return Main
