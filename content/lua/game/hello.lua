-- Sample game module, required as "game.hello".
local hello = {}

function hello.greet(name)
    return "hello, " .. tostring(name)
end

return hello
