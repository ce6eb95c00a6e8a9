-- Run with `quillbrook test samples/battle-bubbles --battle` (a development server's bot is the opponent).
local Bubbles = require "Bubbles"

test("kinds are picked by their chances and combos multiply the points", function()
    assert(Bubbles.PickKind(0).name == "blue")
    assert(Bubbles.PickKind(0.56).name == "pink")
    assert(Bubbles.PickKind(0.999).name == "red")
    local gold = Bubbles.PickKind(0.85)
    assert(gold.name == "gold")
    assert(Bubbles.Points(gold, 0) == 5 and Bubbles.Points(gold, 10) == 15)
    assert(Bubbles.Points(Bubbles.kinds[4], 10) == -5, "a red bubble never multiplies")
end)

test("the battle clock follows the server's time", function()
    local clock = SceneObject.Find("Canvas/Clock"):GetComponent("Label")
    local start = tonumber(clock.text)
    wait.condition(function() return tonumber(clock.text) < start end, 10)
end)

test("the opponent's score comes back from the server", function()
    local theirs = SceneObject.Find("Canvas/Panel2/Score"):GetComponent("Label")
    wait.condition(function() return tonumber(theirs.text) ~= nil and tonumber(theirs.text) > 0 end, 20)
end)
