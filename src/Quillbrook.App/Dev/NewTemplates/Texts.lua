-- A text asset: data the scripts read is a Lua module in lua/ (require loads it once). GameRoot.CurLanguage
-- is "Chinese" on a Chinese system, else "English".
return {
    English = { score = "Score", best = "Best", over = "Time! %d points. Quit?", started = "started" },
    Chinese = { score = "得分", best = "最高", over = "时间到！%d 分。退出吗？", started = "开始" },
}
