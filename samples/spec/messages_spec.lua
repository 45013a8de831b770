-- What the hall tells a player about a failed request.
-- luacheck: std +busted, read globals step stepUntil
local messages = require('hall.messages')
local pb = require('pb')

describe('hall.messages', function()
  setup(function()
    if not pb.type('demo.Code') then require('hall.net').loadMessages() end
  end)

  it('has words in Chinese and English for every code of the server', function()
    local n = 1
    while pb.enum('demo.Code', n) do
      local code = pb.enum('demo.Code', n)
      local text = messages.describe({ code = code })
      assert.is_nil(text:find('^错误 Error'), code .. ' has its own message')
      assert.is_truthy(text:find('[\128-\255]'), code .. ' in Chinese')
      assert.is_truthy(text:find('%a%a'), code .. ' in English')
      n = n + 1
    end
    assert.is_true(n > 13, 'the codes are read from demo.proto')
  end)

  it('has words for every error number of the transport, and still names an unknown one', function()
    for err = 1, 11 do
      assert.is_nil(messages.describe({ code = 'TRANSPORT', error = err }):find('Network error'), 'transport error ' .. err)
    end
    assert.are.equal('网络错误 Network error 99', messages.describe({ code = 'TRANSPORT', error = 99 }))
    assert.are.equal('错误 Error SOMETHING_NEW', messages.describe({ code = 'SOMETHING_NEW' }))
  end)
end)
