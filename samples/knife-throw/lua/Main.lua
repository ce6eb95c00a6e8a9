-- Knife throw: the shell's own knife game plays in this package's scene (it carries KnifeMain). This script
-- counts the knives that reach the disc through a trigger check on it, and notices a knife that bounces
-- off another through a collision-free trigger check on the hand position.
local cjson = require "cjson"

---@type MainCallbacks
Main = {}

local root = GameRoot.Instance
local disc = SceneObject.Find("Canvas/Main/CircleBg")
local hitsLabel = SceneObject.Find("Canvas/Hits"):GetComponent("Label")
local bestLabel = SceneObject.Find("Canvas/Best"):GetComponent("Label")
local thunk = LoadSvc.Instance:LoadAudio("thunk")
local clang = LoadSvc.Instance:LoadAudio("clang")

local BestKey = "knife.best"
local Game = { hits = 0, streak = 0, best = Preferences.GetInt(BestKey, 0) }
bestLabel.text = "Best streak " .. Game.best

local check = disc:AddComponent("TriggerCheck")
check.targetTag = "Knife"
check.successCallBack = function(knife, own)
    Game.hits = Game.hits + 1
    Game.streak = Game.streak + 1
    root:PlaySound(thunk)
    hitsLabel.text = tostring(Game.streak)
    hitsLabel.node.localScale = Vector3(1.3, 1.3, 1)
    hitsLabel.node:ScaleTo(1, 0.2)
    disc.node:ShakePosition(0.12, 8)
    if Game.streak > Game.best then
        Game.best = Game.streak
        Preferences.SetInt(BestKey, Game.best)
        bestLabel.text = "Best streak " .. Game.best
    end
end

-- A knife that bounces off another spins to the knife game's origin (its controller "Canvas/Main", off the
-- throw line) and is left there, on its own. A trigger there marks it on its way; the frame tick then sees
-- when it has come loose.
local pit = SceneObject.New("Pit")
pit.node.position = SceneObject.Find("Canvas/Main").node.position
local box = pit:AddComponent("BoxCollider2D")
box.size = Vector2(60, 60)
box.isTrigger = true
local watch = pit:AddComponent("TriggerCheck")
watch.targetTag = "Knife"
local passing = {}
watch.successCallBack = function(knife)
    passing[#passing + 1] = knife
end

local function StreakOver(knife)
    root:PlaySound(clang)
    print("knife: streak over " .. cjson.encode({ streak = Game.streak, hits = Game.hits, best = Game.best }))
    Game.streak = 0
    hitsLabel.text = "0"
    local shake = knife:AddComponent("DOShake")
    shake.duration = 0.3
    local gone = knife:AddComponent("DestroySelf")
    gone.destroyTime = 1.5
end

function Game.Tick(self)
    for i = #passing, 1, -1 do
        local knife = passing[i]
        local parent = knife.node.parent
        if parent == nil then
            table.remove(passing, i)
            StreakOver(knife)
        elseif parent == disc.node then
            table.remove(passing, i)
        end
    end
end
UpdateBeat:Add(Game.Tick, Game)

print("knife: best " .. Game.best)

function OnApplicationQuit()
    print("knife: bye with " .. Game.hits .. " hits")
end
