-- corvane lua samples/lua/hello.lua WORDS...: greets with the words it is given
local words = table.concat({ ... }, " ")
print("hello from " .. (words ~= "" and words or "nowhere"))
