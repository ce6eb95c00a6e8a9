-- The smallest solo mini-game: shows a title, plays a blip on each tap of "Play" and reports
-- what the shell told it, through the log and the host's user-assets call.
local cjson = require "cjson"
local Util = require "Util"

---@type MainCallbacks
Main = {}

local root = GameRoot.Instance
local facts = {
    gameId = root:GetGameId(),
    status = root:GetGameStatus(),
    version = root:GetAssetsVersion(),
    banner = root:GetBannerHeight(50),
    cipher = root:AESDecrypt(root:AESEncrypt("solo ok")),
    sound = root:GetSoundEnable(),
    battleVersion = root:BattleVersion(),
}

local title = SceneObject.Find("Canvas/Title"):GetComponent("Label")
title.text = Util.Title(facts.gameId, facts.version)
facts.title = title.text

local taps = 0
local hit = LoadSvc.Instance:LoadAudio("hit")
root:AddBtnListener(SceneObject.Find("Canvas/Play"), function(button)
    taps = taps + 1
    root:PlaySound(hit)
    title.text = Util.Title(facts.gameId, facts.version) .. " · " .. taps
end)

print("solo-minimal: " .. cjson.encode(facts))
root:UpdateUserAssets(cjson.encode(facts))

function OnApplicationQuit()
    print("solo-minimal: bye after " .. taps .. " taps")
end
