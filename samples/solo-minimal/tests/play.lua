-- Run with `quillbrook test samples/solo-minimal`.
local Util = require "Util"

test("the title shows the game id and version", function()
    local title = SceneObject.Find("Canvas/Title"):GetComponent("Label")
    assert(title.text == Util.Title(1001, 3), "title was " .. tostring(title.text))
end)

test("each tap on Play counts on the title", function()
    local title = SceneObject.Find("Canvas/Title"):GetComponent("Label")
    local play = SceneObject.Find("Canvas/Play"):GetComponent("Button")
    play:Click()
    wait.frames(2)
    play:Click()
    wait.seconds(0.5)
    assert(title.text == Util.Title(1001, 3) .. " · 2", "title was " .. tostring(title.text))
end)
