-- Run with `quillbrook test .` (headless, one frame is 1/60 s of game time).
local Rules = require "Rules"

test("taps are worth more at the end", function()
    assert(Rules.Points(10) == 1)
    assert(Rules.Points(3) == 2)
end)

test("a tap on the target scores and moves it", function()
    local target = SceneObject.Find("Canvas/Target")
    local score = SceneObject.Find("Canvas/Score"):GetComponent("Label")
    local before = target.rectNode.anchoredPosition
    target:GetComponent("Button"):Click()
    wait.frames(1)
    assert(score.text:find("1", 1, true), "score shows " .. score.text)
    local after = target.rectNode.anchoredPosition
    assert(before.x ~= after.x or before.y ~= after.y, "the target did not move")
end)

test("the round ends, the best score is kept and the pause dialog asks", function()
    wait.seconds(Rules.RoundSeconds + 0.5)
    assert(Preferences.GetInt("__NAME__.best", 0) >= 1)
    assert(GameRoot.Instance.sceneObject:Find("QuitWnd").activeSelf, "the pause dialog is not up")
end)
