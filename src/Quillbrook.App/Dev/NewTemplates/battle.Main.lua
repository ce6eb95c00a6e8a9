-- __NAME__: tap the target more often than your opponent. A battle (game id up to 1000): the shell runs
-- this script when both players are ready; the score goes to the server every half second, the opponent's
-- comes back in Main.UpdateScore, and when the battle time is up the game asks for the settlement. The
-- shell's result window shows the outcome and reports it to the host. See docs/authoring.md.
local Rules = require "Rules"
local Texts = require "Texts"

---@type MainCallbacks
Main = {}

local root = GameRoot.Instance
local text = Texts[root.CurLanguage] or Texts.English
local canvas = SceneObject.Find("Canvas")
local target = canvas:Find("Target")
local clockLabel = canvas:Find("Clock"):GetComponent("Label")
local myScore = canvas:Find("Panel1/Score"):GetComponent("Label")
local theirScore = canvas:Find("Panel2/Score"):GetComponent("Label")
local hit = LoadSvc.Instance:LoadAudio("hit")
target:GetComponent("Image").sprite = LoadSvc.Instance:LoadSprite("target")

local Game = { score = 0, theirs = 0, total = root:GetTotalTime(), left = root:GetTotalTime(), ended = false }

-- The shell fills the two player panels (Mask/Head, Gender, Name under each); a player without a
-- picture keeps the default head instead of a plain white square.
root:InitPlayerInfoPanel("Canvas/Panel1", "Canvas/Panel2")
for _, panel in ipairs({ "Panel1", "Panel2" }) do
    local head = canvas:Find(panel .. "/Mask/Head"):GetComponent("Image")
    if head.sprite == nil then
        head.sprite = root.DefaultHeadSprite
    end
    local gender = canvas:Find(panel .. "/Gender"):GetComponent("Image")
    if gender.sprite == nil then
        gender.alpha = 0
    end
end

local function Show()
    myScore.text = tostring(Game.score)
    theirScore.text = tostring(Game.theirs)
    clockLabel.text = tostring(math.max(0, Game.left))
end

local function Jump()
    target.rectNode.anchoredPosition = Vector2(Random.Range(-380, 380), Random.Range(-600, 300))
end

root:AddBtnListener(target, function()
    if Game.ended then
        return
    end
    Game.score = Game.score + Rules.Points(Game.left)
    root:PlaySound(hit)
    Jump()
    Show()
end)

-- Every half second of battle (ticks counts them): report the score. The status argument is not used
-- by the shell; the message is free text the opponent's script receives.
function Main.SetUpScoreCount(ticks)
    if not Game.ended then
        root:ReqUpdateScore(Game.score, ticks, 1, "0")
    end
end

-- Whole seconds since the battle started: count down and end the game at the battle's length.
function Main.SetHasTime(seconds)
    Game.left = Game.total - seconds
    Show()
    if Game.left <= 0 and not Game.ended then
        Game.ended = true
        root:ReqUpdateScore(Game.score, seconds * 2, 1, "0")
        -- The settlement request: the shell shows its result window and waits for the server's result.
        root:SendGameOverMsg("0")
    end
end

-- The opponent's score as the server relays it.
function Main.UpdateScore(gameId, score, status, msg)
    Game.theirs = score
    Show()
end

-- The result window shows the server's result; this game's scene is gone by then.
function Main.Over()
    Game.ended = true
    print("__NAME__: over, " .. Game.score .. " to " .. Game.theirs)
end

function Main.OnReload()
    return { score = Game.score }
end

function Main.OnReloaded(saved)
    if saved then
        Game.score = saved.score
        Show()
    end
end

Jump()
Show()
print("__NAME__: " .. text.started)
