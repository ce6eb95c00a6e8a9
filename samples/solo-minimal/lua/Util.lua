local Util = {}

function Util.Title(gameId, version)
    return "Solo " .. gameId .. " v" .. version
end

return Util
