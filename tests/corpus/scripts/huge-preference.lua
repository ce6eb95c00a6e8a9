-- A 50 MB preference text is refused; a small one is still stored.
local ok, err = pcall(Preferences.SetString, "big", string.rep("x", 50 * 1024 * 1024))
print("corpus preference: " .. tostring(ok) .. " " .. tostring(err))
Preferences.SetString("small", "kept")
print("corpus preference small: " .. Preferences.GetString("small"))
Main = {}
