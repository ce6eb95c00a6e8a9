-- __NAME__: tap the target before the round ends. A solo game (game id above 1000): the round runs
-- Rules.RoundSeconds, the best score is kept in the preferences, and the back key or the pause dialog's quit
-- ends the run (the shell closes the window with no error). See docs/authoring.md.
local Rules = require "Rules"
local Texts = require "Texts"

---@type MainCallbacks
Main = {}

local root = GameRoot.Instance
local text = Texts[root.CurLanguage] or Texts.English
local canvas = SceneObject.Find("Canvas")
local target = canvas:Find("Target")
local scoreLabel = canvas:Find("Score"):GetComponent("Label")
local infoLabel = canvas:Find("Info"):GetComponent("Label")
local hit = LoadSvc.Instance:LoadAudio("hit")
target:GetComponent("Image").sprite = LoadSvc.Instance:LoadSprite("target")

local BestKey = "__NAME__.best"
local Game = { score = 0, left = Rules.RoundSeconds, playing = true }

local function Show()
    scoreLabel.text = text.score .. " " .. Game.score
    infoLabel.text = text.best .. " " .. Preferences.GetInt(BestKey, 0)
end

local function Jump()
    target.rectNode.anchoredPosition = Vector2(Random.Range(-380, 380), Random.Range(-600, 400))
end

-- Ends the round: keeps the best score and asks the player through the shell's pause dialog.
function Main.Finish()
    if not Game.playing then
        return
    end
    Game.playing = false
    Preferences.SetInt(BestKey, Rules.Best(Preferences.GetInt(BestKey, 0), Game.score))
    Show()
    root:GamePause(string.format(text.over, Game.score))
end

root:AddBtnListener(target, function()
    if not Game.playing then
        return
    end
    Game.score = Game.score + Rules.Points(Game.left)
    root:PlaySound(hit)
    target.rectNode:ScaleTo(1.2, 0.08):OnComplete(function() target.rectNode:ScaleTo(1, 0.08) end)
    Jump()
    Show()
end)

UpdateBeat:Add(function(dt)
    if Game.playing then
        Game.left = Game.left - dt
        if Game.left <= 0 then
            Main.Finish()
        end
    end
end)

-- Development: a hot reload keeps the score; the tweens of the old script are killed here.
function Main.OnReload()
    target.rectNode:KillTweens(false)
    return { score = Game.score, left = Game.left }
end

function Main.OnReloaded(saved)
    if saved then
        Game.score, Game.left = saved.score, saved.left
        Show()
    end
end

Jump()
Show()
print("__NAME__: started, language " .. root.CurLanguage)
