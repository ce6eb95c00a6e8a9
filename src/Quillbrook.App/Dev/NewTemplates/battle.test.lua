-- Run with `quillbrook test . --battle` (a development server's bot is the opponent).
local Rules = require "Rules"

test("taps are worth more at the end", function()
    assert(Rules.Points(10) == 1 and Rules.Points(3) == 2)
end)

test("a tap on the target scores", function()
    local mine = SceneObject.Find("Canvas/Panel1/Score"):GetComponent("Label")
    SceneObject.Find("Canvas/Target"):GetComponent("Button"):Click()
    wait.frames(1)
    assert(tonumber(mine.text) >= 1, "score shows " .. mine.text)
end)

test("the battle clock follows the server and the opponent's score comes back", function()
    local clock = SceneObject.Find("Canvas/Clock"):GetComponent("Label")
    local theirs = SceneObject.Find("Canvas/Panel2/Score"):GetComponent("Label")
    local start = tonumber(clock.text)
    wait.condition(function() return tonumber(clock.text) < start end, 10)
    wait.condition(function() return tonumber(theirs.text) > 0 end, 20)
end)
