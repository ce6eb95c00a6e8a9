-- The solo sample's work in a LÖVE program: facts, a title, a listener, one line out, then one frame.
-- Prints "BOOT main" when the script runs and "BOOT frame" once the first frame has been shown.
io.stdout:setvbuf("no")
Main = {}

local function Title(gameId, version)
    return "Solo " .. gameId .. " v" .. version
end

local facts = {
    gameId = 1001,
    status = 6,
    version = 3,
    banner = 100.5,
    cipher = "solo ok",
    sound = true,
    battleVersion = "2021_1228_1755",
}

facts.title = Title(facts.gameId, facts.version)
local taps = 0
local listeners = {}
listeners[#listeners + 1] = function()
    taps = taps + 1
    facts.title = Title(facts.gameId, facts.version) .. " · " .. taps
end

local parts = {}
for k, v in pairs(facts) do
    parts[#parts + 1] = string.format("%q:%s", k, tostring(v))
end
print("BOOT main {" .. table.concat(parts, ",") .. "}")

local frames, limit = 0, tonumber(os.getenv("BOOT_FRAMES") or "1")

function love.draw()
    love.graphics.clear(0.96, 0.96, 0.96)
    love.graphics.setColor(0.4, 0.75, 1)
    love.graphics.rectangle("fill", 70, 400, 400, 100)
    love.graphics.setColor(0, 0, 0)
    love.graphics.print(facts.title, 100, 430, 0, 2)
end

function love.update()
    -- love.run presents after draw; the update after it runs once the frame is on screen.
    if frames == 1 then
        print("BOOT frame")
    end
    if frames >= limit then
        love.event.quit()
    end
    frames = frames + 1
end
