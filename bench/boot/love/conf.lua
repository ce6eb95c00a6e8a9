-- The peer: the same window as the shell (540x960, resizable), default modules.
function love.conf(t)
    t.window.title = "Peer"
    t.window.width = 540
    t.window.height = 960
    t.window.resizable = true
    t.window.vsync = 0
end
