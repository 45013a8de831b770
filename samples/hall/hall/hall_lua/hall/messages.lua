-- What a failed request means to a player, in the hall's two languages: the server's codes (demo.proto's Code) and
-- the transport's error numbers (a request that never got its answer).
local messages = {}

local SERVER = {
  MALFORMED = '请求无效 The request was not understood',
  NOT_LOGGED_IN = '尚未登录 Not logged in',
  NAME_TAKEN = '该昵称已在线 That name is already playing',
  BAD_NAME = '昵称无效（1-16 个字母、数字、_ 或汉字） Name must be 1-16 letters, digits, _ or Chinese',
  ALREADY_LOGGED_IN = '已经登录 Already logged in',
  BAD_BET = '下注金额无效 Not a valid bet',
  INSUFFICIENT_COINS = '金币不足 Not enough coins for that bet',
  BAD_SUBJECT = '没有这个频道 No such chat channel',
  BAD_TEXT = '消息为空或太长 The line is empty or too long',
  BAD_TOKEN = '该昵称属于另一位玩家 That name belongs to another player',
  NAME_CONFUSABLE = '昵称与已有玩家太像 That name looks like another player\'s',
  STORE_FAILED = '服务器未能记录，请重试 The server could not record it; try again',
  REFILL_NOT_DUE = '今天已领取补给 Today\'s refill is already taken',
}

-- quillnet's NetError numbers
local TRANSPORT = {
  [1] = '服务器出错 The server failed on it',
  [2] = '发送失败 Could not send',
  [3] = '接收失败 Could not read the answer',
  [4] = '请求为空 Nothing to send',
  [5] = '请求冲突 Request clash; try again',
  [6] = '服务器不处理此请求 The server does not handle it',
  [7] = '接收失败 Could not read the answer',
  [8] = '未连接服务器 Not connected to the server',
  [9] = '推送为空 Empty push',
  [10] = '连接已结束 The connection ended',
  [11] = '服务器无响应 The server did not answer',
}

-- The text for a response whose code is not OK; an unknown code still says what it was.
function messages.describe(response)
  if response.code == 'TRANSPORT' then
    return TRANSPORT[response.error] or ('网络错误 Network error ' .. tostring(response.error))
  end
  return SERVER[response.code] or ('错误 Error ' .. tostring(response.code))
end

function messages.codes() return SERVER, TRANSPORT end

return messages
