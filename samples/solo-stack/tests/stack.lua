-- Run with `quillbrook test samples/solo-stack`.
local Tower = require "Tower"

test("a drop keeps the overlap, a near miss keeps the whole width, a wide miss loses the block", function()
    local cut = Tower.Drop(100, 600, 0, 600)
    assert(cut.w == 500 and cut.x == 50 and cut.cut == 100 and not cut.perfect)
    local perfect = Tower.Drop(8, 300, 0, 600)
    assert(perfect.perfect and perfect.w == 600 and perfect.x == 0)
    assert(Tower.Drop(700, 200, 0, 600) == nil)
end)

test("a tap drops the sliding block and the score counts it", function()
    local canvas = SceneObject.Find("Canvas")
    local score = canvas:Find("Score"):GetComponent("Label")
    canvas:Find("TapArea"):GetComponent("Button"):Click()
    wait.frames(1)
    assert(score.text == "1", "score was " .. score.text)
end)

test("a tap as the next block comes in from the far side misses and ends the game, keeping the best", function()
    local canvas = SceneObject.Find("Canvas")
    local over = canvas:Find("OverPanel")
    local tap = canvas:Find("TapArea"):GetComponent("Button")
    -- Each block enters from the edge: tapping at once cuts the tower down until one misses it.
    for _ = 1, 10 do
        if over.activeSelf then break end
        tap:Click()
        wait.frames(1)
    end
    assert(over.activeSelf, "the game never ended")
    assert(Preferences.GetInt("stack.best", 0) >= 1)
    over:Find("AgainBtn"):GetComponent("Button"):Click()
    wait.seconds(0.5)
    assert(not over.activeSelf and canvas:Find("Score"):GetComponent("Label").text == "0")
end)
