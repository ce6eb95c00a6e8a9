-- The bubbles themselves: kinds, spawning, popping and the slow fade of the ones nobody caught.
local Bubbles = {}

-- Kinds by chance: points, size on screen, tint, how long one stays.
Bubbles.kinds = {
    { name = "blue", points = 1, size = 170, color = Color(0.45, 0.75, 1.0), chance = 0.55 },
    { name = "pink", points = 2, size = 130, color = Color(1.0, 0.55, 0.8), chance = 0.27 },
    { name = "gold", points = 5, size = 96, color = Color(1.0, 0.85, 0.25), chance = 0.10 },
    { name = "red", points = -5, size = 150, color = Color(0.9, 0.2, 0.25), chance = 0.08 },
}

function Bubbles.PickKind(roll)
    local sum = 0
    for _, kind in ipairs(Bubbles.kinds) do
        sum = sum + kind.chance
        if roll <= sum then
            return kind
        end
    end
    return Bubbles.kinds[1]
end

-- How the pace rises over the battle: share 0 at the start, 1 at the end.
function Bubbles.SpawnInterval(share)
    return 0.7 - 0.35 * math.min(math.max(share, 0), 1)
end

function Bubbles.Lifetime(share)
    return 2.2 - 0.8 * math.min(math.max(share, 0), 1)
end

-- Points for a pop during a combo: every five pops in a row add one to the multiplier.
function Bubbles.Points(kind, combo)
    if kind.points < 0 then
        return kind.points
    end
    return kind.points * (1 + combo // 5)
end

return Bubbles
