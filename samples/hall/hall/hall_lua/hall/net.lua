-- The hall's one connection to the demo server: requests and answers as demo.proto messages through pb,
-- pushes handed to listeners, and the connection state for the screens: "connecting" until the first connection,
-- "online", and "reconnecting" after a loss.
local pb = require('pb')

local net = { tag = 'hall', state = 'connecting', listeners = {}, onState = nil, onLogin = nil, everOnline = false }

-- How long a request waits for its answer before its callback hears the transport's timeout (error 11); the same
-- holds for a request in flight when the connection drops.
net.REQUEST_TIMEOUT_MS = 8000

local Launcher = IO.Launcher

function net.loadMessages()
  local descriptor = Corvane.ResourceManager.LoadAsset('proto', 'demo')
  assert(descriptor, 'the proto bundle has no demo descriptor set')
  assert(pb.load(descriptor.Bytes), 'demo descriptor set does not load')
end

local function setState(state)
  net.state = state
  if net.onState then net.onState(state) end
end

function net.connect(address)
  local args = IO.LauncherArgs.New()
  args.ConnectionStr = address
  args.ReconnectDelay = 1000
  args.KeepAliveInterval = 3000
  args.KeepAliveCountDeadLine = 2
  args.RequestTimeout = net.REQUEST_TIMEOUT_MS
  Launcher.Start(net.tag, args, function(event, text, bytes)
    if event == 'OnOpen' then
      net.everOnline = true
      setState('online')
      if net.onLogin then net.onLogin() end
    elseif event == 'OnPush' then
      local push = pb.decode('demo.Push', bytes)
      for kind, body in pairs(push) do
        local listeners = net.listeners[kind]
        if listeners then
          for _, listener in ipairs(listeners) do listener(body) end
        end
      end
    elseif event == 'OnClose' or event == 'OnError' then
      if event == 'OnClose' and text == 'Stop' then return end
      setState(net.everOnline and 'reconnecting' or 'connecting')
    end
  end)
end

-- request('dice_bet', { side = 'BIG', amount = 100 }, function(response) ... end); a transport error arrives
-- as { code = 'TRANSPORT', error = <error number> } (hall.messages says what each means).
function net.request(kind, body, callback)
  local data = pb.encode('demo.Request', { [kind] = body or {} })
  Launcher.Request(net.tag, data, function(err, answer)
    if not callback then return end
    if err ~= 0 then
      callback({ code = 'TRANSPORT', error = err })
    else
      local response = pb.decode('demo.Response', answer)
      response.code = response.code or 'OK'
      callback(response)
    end
  end)
end

function net.listen(kind, listener)
  net.listeners[kind] = net.listeners[kind] or {}
  table.insert(net.listeners[kind], listener)
  return listener
end

function net.unlisten(kind, listener)
  local list = net.listeners[kind] or {}
  for i = #list, 1, -1 do
    if list[i] == listener then table.remove(list, i) end
  end
end

function net.lag(callback) Launcher.Lag(net.tag, callback) end

return net
