-- 24 pictures that claim 256 MiB each once decoded: only what the picture budget allows may decode.
local decoded = 0
for i = 0, 23 do
    if LoadSvc.Instance:LoadSprite("pic" .. i) ~= nil then
        decoded = decoded + 1
    end
end
print("corpus pictures decoded: " .. decoded)
Main = {}
