-- The tower's arithmetic: where a dropped block lands and how much of it stays.
local Tower = {}

Tower.BlockHeight = 80
Tower.Perfect = 10 -- a drop this close to the block below keeps the whole width

-- A drop of a block (centre x, width w) on the top block (tx, tw): the part that stays, or nil on a miss.
function Tower.Drop(x, w, tx, tw)
    if math.abs(x - tx) <= Tower.Perfect then
        return { x = tx, w = tw, perfect = true }
    end
    local left = math.max(x - w / 2, tx - tw / 2)
    local right = math.min(x + w / 2, tx + tw / 2)
    if right - left <= 0 then
        return nil
    end
    return { x = (left + right) / 2, w = right - left, perfect = false, cut = w - (right - left) }
end

-- Sliding speed in units a second for the n-th block.
function Tower.Speed(n)
    return math.min(420 + 28 * n, 1100)
end

-- A colour that walks round the wheel as the tower grows.
function Tower.Tint(n)
    local h = (n * 0.07) % 1
    local r = math.abs(h * 6 - 3) - 1
    local g = 2 - math.abs(h * 6 - 2)
    local b = 2 - math.abs(h * 6 - 4)
    local function clamp(v) return 0.35 + 0.6 * math.min(math.max(v, 0), 1) end
    return Color(clamp(r), clamp(g), clamp(b))
end

return Tower
