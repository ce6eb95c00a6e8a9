local picture = LoadSvc.Instance:LoadSprite("pic")
print("corpus picture: " .. tostring(picture))
Main = {}
