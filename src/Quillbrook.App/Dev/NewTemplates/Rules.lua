-- The rules, apart from the scene, so that tests can check them directly.
local Rules = {}

Rules.RoundSeconds = 20

-- A tap is worth 1, and 2 in the last five seconds.
function Rules.Points(secondsLeft)
    return secondsLeft <= 5 and 2 or 1
end

function Rules.Best(best, score)
    return math.max(best, score)
end

return Rules
