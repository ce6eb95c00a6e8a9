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

test("a popped bubble goes back to the pool and comes out again for a later spawn", function()
    local field = SceneObject.Find("Canvas/Field").node
    local clicked, hidden, reused = nil, false, false
    for _ = 1, 8 * 60 do
        for i = 0, field.childCount - 1 do
            local object = field:GetChild(i).sceneObject
            if clicked == nil and object.activeSelf then
                clicked = object
                object:GetComponent("Button"):Click()
            end
        end
        if clicked ~= nil then
            hidden = hidden or not clicked.activeSelf
            reused = hidden and clicked.activeSelf
            if reused then
                break
            end
        end
        wait.frames(1)
    end
    assert(clicked ~= nil, "no bubble showed up")
    assert(hidden, "the popped bubble stayed on the field")
    assert(reused, "the popped bubble was never spawned again")
    assert(not clicked.isDestroyed)
end)
