-- The player of a fault run: reports a rising score every second, asks for the settlement when the
-- battle time is up, and closes the result window a second after it shows the result.
Main = {}

local root = GameRoot.Instance
local length = root:GetTotalTime() + 3 -- the battle starts 3 s after both players are ready
local t, score, count, nextReport, ended, closeAt = 0, 0, 0, 1, false, nil

function Main.Over()
    closeAt = t + 1
end

UpdateBeat:Add(function(_, dt)
    t = t + dt
    if not ended then
        if t >= nextReport then
            nextReport = nextReport + 1
            score = score + math.random(3, 16)
            count = count + 1
            root:ReqUpdateScore(score, count, 1)
        end
        if t >= length then
            ended = true
            root:SendGameOverMsg("0")
        end
    end
    if closeAt and t >= closeAt then
        closeAt = nil
        local close = SceneObject.Find("GameRoot/GameOverWnd/RewardPanel/Move3/CloseBtn")
        if close then
            close:GetComponent("Button"):Click()
        end
    end
end)
