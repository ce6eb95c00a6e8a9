-- Reports a score on every server-time step and keeps the opponent's; never ends the game itself.
Main = { opponent = 0 }
local root = GameRoot.Instance

function Main.UpdateScore(gameId, score, status, msg)
    Main.opponent = score
end

function Main.SetUpScoreCount(ticks)
    root:ReqUpdateScore(ticks * 10, ticks, 1)
end

function Main.SetHasTime(seconds) end
function Main.Over() end
