-- The same amount of work as the solo sample's main script: a table of facts, a title, a listener,
-- one line out. Runs in a bare Lua state.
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
io.stdout:flush()
