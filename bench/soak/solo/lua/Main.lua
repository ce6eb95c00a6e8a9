-- A solo game that keeps the runtime busy: tables made and dropped every frame, a JSON round trip and
-- a shell call each second, and one line a minute with the Lua heap for the soak script to read.
local cjson = require "cjson"
Main = {}

local root = GameRoot.Instance
local t, nextSecond, nextMinute = 0, 1, 0

UpdateBeat:Add(function(_, dt)
    t = t + dt
    local scratch = {}
    for i = 1, 50 do
        scratch[i] = { x = i, y = t }
    end
    if t >= nextSecond then
        nextSecond = nextSecond + 1
        local back = cjson.decode(cjson.encode({ t = t, n = #scratch, id = root:GetGameId() }))
        root:GetTime()
        assert(back.n == 50)
    end
    if t >= nextMinute then
        nextMinute = nextMinute + 60
        print(string.format("soak: minute %d lua-kb %.0f", math.floor(t / 60), collectgarbage("count")))
    end
end)
