-- A battle script's steady work: a score kept in a table, a tick every frame, a report every half second.
Main = { score = 0, reports = 0 }

function Main.Tick(frame)
    Main.score = Main.score + (frame % 3)
    if frame % 30 == 0 then
        Main.reports = Main.reports + 1
        Main.last = string.format('{"score":%d,"frame":%d}', Main.score, frame)
    end
end
