-- Stack: a block slides above the tower; tap to drop it. What hangs over the edge falls off, a drop right on
-- top keeps the full width. The best height is kept in the stored preferences; the pause button and the
-- back key open the shell's pause dialog, whose quit button ends the game.
local cjson = require "cjson"
local Tower = require "Tower"

---@type MainCallbacks
Main = {}

local root = GameRoot.Instance
local canvas = SceneObject.Find("Canvas")
local stack = canvas:Find("Stack")
local proto = canvas:Find("BlockProto")
local scoreLabel = canvas:Find("Score"):GetComponent("Label")
local bestLabel = canvas:Find("Best"):GetComponent("Label")
local overPanel = canvas:Find("OverPanel")
local quitWnd = root.sceneObject:Find("QuitWnd")
local sounds = {
    drop = LoadSvc.Instance:LoadAudio("drop"),
    miss = LoadSvc.Instance:LoadAudio("miss"),
    perfect = LoadSvc.Instance:LoadAudio("perfect"),
}

local blockSprite = LoadSvc.Instance:LoadSprite("block")
local BestKey = "stack.best"
local BaseY = -640

local Game = { blocks = {}, moving = nil, dir = 1, over = false, perfects = 0, games = 0 }

local function NewBlock(x, y, w, n)
    local object = SceneObject.Instantiate(proto, stack)
    object.name = "Block" .. n
    object:SetActive(true)
    local node = object.rectNode
    node.anchoredPosition = Vector2(x, y)
    node.sizeDelta = Vector2(w, Tower.BlockHeight)
    local image = object:GetComponent("Image")
    image.sprite = blockSprite
    image.color = Tower.Tint(n)
    return { object = object, node = node, x = x, y = y, w = w }
end

local function ShowBest()
    bestLabel.text = "Best " .. Preferences.GetInt(BestKey, 0)
end

local function Height()
    return #Game.blocks - 1
end

local function NextMoving()
    local top = Game.blocks[#Game.blocks]
    local n = #Game.blocks
    Game.dir = (n % 2 == 0) and 1 or -1
    Game.moving = NewBlock(-Game.dir * 540, top.y + Tower.BlockHeight, top.w, n)
end

local function Start()
    for _, b in ipairs(Game.blocks) do b.object:Destroy() end
    if Game.moving then Game.moving.object:Destroy() end
    Game.blocks = {}
    Game.over = false
    Game.perfects = 0
    Game.games = Game.games + 1
    stack.rectNode.anchoredPosition = Vector2(0, 0)
    overPanel:SetActive(false)
    table.insert(Game.blocks, NewBlock(0, BaseY, 600, 0))
    scoreLabel.text = "0"
    ShowBest()
    NextMoving()
end

local function Fall(x, y, w, n)
    local piece = NewBlock(x, y, w, n)
    piece.node:LocalMoveY(y - 600, 0.7):SetEase(Ease.InQuad)
    piece.node:RotateTo(Vector3(0, 0, x > 0 and -40 or 40), 0.7)
    piece.object:GetComponent("Image"):Fade(0, 0.7):OnComplete(function() piece.object:Destroy() end)
end

local function GameOver()
    Game.over = true
    root:PlaySound(sounds.miss)
    local height = Height()
    local best = Preferences.GetInt(BestKey, 0)
    local record = height > best
    if record then
        Preferences.SetInt(BestKey, height)
    end
    ShowBest()
    overPanel:SetActive(true)
    overPanel:Find("Result"):GetComponent("Label").text = (record and "New best: " or "Height ") .. height
    overPanel.node.localScale = Vector3(0.6, 0.6, 1)
    overPanel.node:ScaleTo(1, 0.35):SetEase(Ease.OutBack)
    print("stack: " .. cjson.encode({ height = height, best = math.max(best, height), perfects = Game.perfects, games = Game.games }))
end

local function Drop()
    if Game.over or not Game.moving or quitWnd.activeSelf then
        return
    end
    local m = Game.moving
    local top = Game.blocks[#Game.blocks]
    local landed = Tower.Drop(m.x, m.w, top.x, top.w)
    Game.moving = nil
    m.object:Destroy()
    if landed == nil then
        Fall(m.x, m.y, m.w, #Game.blocks)
        GameOver()
        return
    end
    if landed.perfect then
        Game.perfects = Game.perfects + 1
        root:PlaySound(sounds.perfect)
    else
        root:PlaySound(sounds.drop)
        -- The overhang falls off on the side it stuck out.
        local side = m.x > top.x and 1 or -1
        Fall(landed.x + side * (landed.w + landed.cut) / 2, m.y, landed.cut, #Game.blocks)
    end
    local block = NewBlock(landed.x, m.y, landed.w, #Game.blocks)
    block.node.localScale = Vector3(1.08, 1.2, 1)
    block.node:ScaleTo(1, 0.15)
    table.insert(Game.blocks, block)
    scoreLabel.text = tostring(Height())
    scoreLabel.sceneObject.rectNode.localScale = Vector3(1.25, 1.25, 1)
    scoreLabel.sceneObject.rectNode:ScaleTo(1, 0.2)
    -- Keep the top of the tower in the middle of the screen.
    local shown = block.y + stack.rectNode.anchoredPosition.y
    if shown > 0 then
        stack.rectNode:LocalMoveY(stack.rectNode.localPosition.y - Tower.BlockHeight, 0.25)
    end
    NextMoving()
end

function Game.Tick(self, dt)
    local m = self.moving
    if self.over or m == nil or quitWnd.activeSelf then
        return
    end
    m.x = m.x + self.dir * Tower.Speed(#self.blocks) * dt
    local limit = 540 - m.w / 2 + 120
    if m.x > limit then
        m.x, self.dir = limit, -1
    elseif m.x < -limit then
        m.x, self.dir = -limit, 1
    end
    m.node.anchoredPosition = Vector2(m.x, m.y)
    if Input.GetKeyDown("Space") then
        Drop()
    end
end

root:AddBtnListener(canvas:Find("TapArea"), function() Drop() end)
root:AddBtnListener(canvas:Find("PauseBtn"), function() root:GamePause() end)
root:AddBtnListener(canvas:Find("OverPanel/AgainBtn"), function() Start() end)
root:AddBtnListener(canvas:Find("OverPanel/QuitBtn"), function() root:GamePause() end)
UpdateBeat:Add(Game.Tick, Game)
print("stack: best " .. Preferences.GetInt(BestKey, 0))
Start()

function OnApplicationQuit()
    print("stack: bye at height " .. Height())
end
