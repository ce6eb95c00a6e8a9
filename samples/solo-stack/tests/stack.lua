-- Run with `quillbrook test samples/solo-stack`.
local Tower = require "Tower"

test("a drop right on top keeps the width, an offset one keeps the overlap, a miss keeps nothing", function()
    local perfect = Tower.Drop(5, 300, 0, 300)
    assert(perfect.perfect and perfect.x == 0 and perfect.w == 300, "perfect drop")
    local cut = Tower.Drop(100, 300, 0, 300)
    assert(not cut.perfect and cut.w == 200 and cut.x == 50 and cut.cut == 100, "cut drop " .. cut.w .. " at " .. cut.x)
    assert(Tower.Drop(400, 300, 0, 300) == nil, "a block beside the tower misses")
end)

test("a tower that falls keeps its height as the best in the preferences", function()
    Preferences.DeleteKey("stack.best")
    local tap = SceneObject.Find("Canvas/TapArea"):GetComponent("Button")
    -- The first block starts at the right edge and still overlaps the base; the next starts at the left and misses.
    tap:Click()
    tap:Click()
    wait.frames(2)
    assert(Preferences.GetInt("stack.best", 0) == 1, "best was " .. Preferences.GetInt("stack.best", 0))
    assert(SceneObject.Find("Canvas/OverPanel") ~= nil, "the end panel shows")
    SceneObject.Find("Canvas/OverPanel/AgainBtn"):GetComponent("Button"):Click()
    wait.frames(1)
    assert(SceneObject.Find("Canvas/Score"):GetComponent("Label").text == "0", "a new tower starts")
end)
