-- Bubble battle: bubbles rise all over the screen; pop them before they fade. Gold ones give five points,
-- red ones take five away and break the combo. The battle clock comes from the server; the score goes to
-- the server every half second and the opponent's comes back.
local cjson = require "cjson"
local safe = require "cjson.safe"
local Bubbles = require "Bubbles"

---@type MainCallbacks
Main = {}

local root = GameRoot.Instance
local canvas = SceneObject.Find("Canvas")
local field = canvas:Find("Field")
local proto = canvas:Find("BubbleProto")
local clockLabel = canvas:Find("Clock"):GetComponent("Label")
local comboLabel = canvas:Find("Combo"):GetComponent("Label")
local banner = canvas:Find("Banner")
local myScoreLabel = canvas:Find("Panel1/Score"):GetComponent("Label")
local theirScoreLabel = canvas:Find("Panel2/Score"):GetComponent("Label")
local quitWnd = root.sceneObject:Find("QuitWnd")

local sprite = LoadSvc.Instance:LoadSprite("bubble")
local sounds = {
    pop = LoadSvc.Instance:LoadAudio("pop"),
    gold = LoadSvc.Instance:LoadAudio("gold"),
    tick = LoadSvc.Instance:LoadAudio("tick"),
}

local Game = {
    total = root:GetTotalTime(),
    score = 0,
    shownScore = 0,
    theirScore = 0,
    combo = 0,
    bestCombo = 0,
    pops = 0,
    lastPop = -10,
    playing = true,
    paused = false,
    ended = false,
    clock = 0,        -- seconds of play seen by this script
    elapsed = 0,      -- seconds of battle the server has told us
    nextSpawn = 0.3,
    live = {},
}
if Game.total <= 0 then
    Game.total = 60
end

root:InitPlayerInfoPanel("Canvas/Panel1", "Canvas/Panel2")
-- A player without a picture keeps the default head, and an empty gender sign is hidden (an image
-- without a sprite would fill its rectangle white).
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
clockLabel.text = tostring(Game.total)
root:PlayMusic("Music/MatchSuccess")

local function ShowScore()
    myScoreLabel:CountTo(Game.shownScore, Game.score, 0.25)
    Game.shownScore = Game.score
end

-- A bubble that is gone waits hidden in the pool for the next spawn: a new object, its lookups and its
-- listener every half second would be garbage for the collector in the middle of play.
local pool = {}

local function Remove(bubble)
    local found = false
    for i, b in ipairs(Game.live) do
        if b == bubble then
            table.remove(Game.live, i)
            found = true
            break
        end
    end
    if not found then
        return
    end
    -- Its tweens end here, so none of them touches the bubble's next life.
    bubble.node:KillTweens(false)
    Tweening.Kill(bubble.image, false)
    if bubble.fade then
        bubble.fade:Kill(false)
        bubble.fade = nil
    end
    bubble.object:SetActive(false)
    pool[#pool + 1] = bubble
end

local function Pop(bubble)
    if bubble.popped or not Game.playing or Game.paused then
        return
    end
    bubble.popped = true
    local kind = bubble.kind
    if kind.points < 0 then
        Game.combo = 0
        field.node:ShakePosition(0.3, 30)
        root:PlaySound(sounds.tick)
    else
        if Game.clock - Game.lastPop <= 0.8 then
            Game.combo = Game.combo + 1
        else
            Game.combo = 1
        end
        Game.lastPop = Game.clock
        Game.bestCombo = math.max(Game.bestCombo, Game.combo)
        root:PlaySound(kind.points >= 5 and sounds.gold or sounds.pop)
    end
    local points = Bubbles.Points(kind, Game.combo)
    Game.score = math.max(0, Game.score + points)
    Game.pops = Game.pops + 1
    ShowScore()
    comboLabel.text = Game.combo >= 3 and ("combo x" .. Game.combo) or ""

    bubble.points.text = (points > 0 and "+" or "") .. points
    bubble.node:KillTweens(false)
    bubble.node:ScaleTo(1.6, 0.18)
    bubble.image:Fade(0, 0.18):OnComplete(function() Remove(bubble) end)
end

local function NewBubble()
    local object = SceneObject.Instantiate(proto, field)
    object.name = "Bubble"
    local bubble = {
        object = object,
        node = object.rectNode,
        image = object:GetComponent("Image"),
        points = object:Find("Points"):GetComponent("Label"),
    }
    bubble.image.sprite = sprite
    root:AddBtnListener(object, function() Pop(bubble) end)
    return bubble
end

-- The pool is filled while the game loads: at most six or seven bubbles are out at once, so no spawn in the middle
-- of play has to make one.
for _ = 1, 8 do
    pool[#pool + 1] = NewBubble()
end

local function Spawn()
    local kind = Bubbles.PickKind(Random.value)
    local bubble = table.remove(pool) or NewBubble()
    bubble.kind = kind
    bubble.popped = false
    local object = bubble.object
    -- The newest bubble is drawn on top, as a new object would be.
    bubble.node:SetAsLastSibling()
    object:SetActive(true)
    bubble.image.color = kind.color
    bubble.points.text = ""
    bubble.node.sizeDelta = Vector2(kind.size, kind.size)
    bubble.node.anchoredPosition = Vector2(Random.Range(-440, 440), Random.Range(-720, 440))
    bubble.node.localScale = Vector3(0.2, 0.2, 1)
    bubble.node:ScaleTo(1, 0.3):SetEase(Ease.OutBack)
    -- Drift up a little, then fade away unless popped.
    local share = Game.elapsed / Game.total
    local life = Bubbles.Lifetime(share)
    bubble.node:LocalMoveY(bubble.node.localPosition.y + 120, life):SetEase(Ease.Linear)
    local fade = Sequence.New()
    fade:AppendInterval(life * 0.7)
    fade:Append(bubble.image:Fade(0, life * 0.3))
    fade:OnComplete(function()
        if not bubble.popped then
            if kind.points > 0 then
                Game.combo = 0
                comboLabel.text = ""
            end
            Remove(bubble)
        end
    end)
    bubble.fade = fade
    table.insert(Game.live, bubble)
end

local function ShowBanner(text, color)
    banner:SetActive(true)
    local label = banner:GetComponent("Label")
    label.text = text
    label.color = color
    banner.node.localScale = Vector3(0.3, 0.3, 1)
    banner.node:ScaleTo(1, 0.4):SetEase(Ease.OutBack)
end

local function Stop()
    Game.playing = false
    for i = #Game.live, 1, -1 do
        local b = Game.live[i]
        b.popped = true
        b.node:KillTweens(false)
        b.image:Fade(0, 0.3):OnComplete(function() Remove(b) end)
    end
end

local function Stats()
    return cjson.encode({ pops = Game.pops, bestCombo = Game.bestCombo })
end

function Game.Tick(self, dt)
    -- The back key opens the shell's pause dialog; the bubbles hold still while it is up.
    if Input.backPressed then
        self.paused = true
    elseif self.paused and not quitWnd.activeSelf then
        self.paused = false
    end
    if not self.playing or self.paused then
        return
    end
    self.clock = self.clock + dt
    if self.clock >= self.nextSpawn then
        Spawn()
        self.nextSpawn = self.clock + Bubbles.SpawnInterval(self.elapsed / self.total)
    end
end

UpdateBeat:Add(Game.Tick, Game)

-- Every half second of battle: report the score (with a few stats for the other side).
function Main.SetUpScoreCount(ticks)
    if Game.ended then
        return
    end
    root:ReqUpdateScore(Game.score, ticks, 1, Stats())
end

-- The battle clock in seconds: show what is left and end the game when it runs out.
function Main.SetHasTime(seconds)
    Game.elapsed = seconds
    local left = math.max(0, Game.total - seconds)
    clockLabel.text = tostring(left)
    if left <= 5 and left > 0 and Game.playing then
        root:PlaySound(sounds.tick)
        clockLabel.node:ScaleTo(1.3, 0.1):OnComplete(function() clockLabel.node:ScaleTo(1, 0.2) end)
    end
    if left == 0 and not Game.ended then
        Game.ended = true
        Stop()
        ShowBanner("Time!", Color.white)
        root:ReqUpdateScore(Game.score, seconds * 2, 1, Stats())
        root:SendGameOverMsg("0")
        print("bubbles: game over " .. Stats() .. " score " .. Game.score)
    end
end

-- The opponent's score as the server relays it; msg carries their stats when they play this game too.
function Main.UpdateScore(gameId, score, status, msg)
    if score ~= Game.theirScore then
        theirScoreLabel:CountTo(Game.theirScore, score, 0.25)
        Game.theirScore = score
        theirScoreLabel.node:ShakePosition(0.2, 6)
    end
    local stats = safe.decode(msg or "")
    if type(stats) == "table" and stats.bestCombo then
        Game.theirBestCombo = stats.bestCombo
    end
end

-- The server has settled the battle and the result window is up. The window has unloaded this game's scene
-- by now, so nothing of it is touched here: the window shows the outcome.
function Main.Over()
    Game.playing = false
    Game.ended = true
    print("bubbles: over, " .. Game.score .. " to " .. Game.theirScore)
end

-- Development: a hot reload releases the old bubbles' callbacks, so they go with the old script; the
-- scores carry over.
function Main.OnReload()
    for _, b in ipairs(Game.live) do
        b.node:KillTweens(false)
        b.object:Destroy()
    end
    for _, b in ipairs(pool) do
        b.object:Destroy()
    end
    return { score = Game.score, theirScore = Game.theirScore }
end

function Main.OnReloaded(saved)
    if saved then
        Game.score, Game.shownScore, Game.theirScore = saved.score, saved.score, saved.theirScore
        myScoreLabel.text = tostring(Game.score)
        theirScoreLabel.text = tostring(Game.theirScore)
    end
end

function OnApplicationQuit()
    print("bubbles: quit with " .. Game.score .. " points")
end
