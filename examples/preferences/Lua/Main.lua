-- Preferences: settings kept between runs in prefs.json in the data folder.
local E = host.Vorn.Engine
local Prefs = E.Preferences

local runs = Prefs.GetInt("runs", 0) + 1
Prefs.SetInt("runs", runs)
if not Prefs.HasKey("volume") then Prefs.SetFloat("volume", 0.75) end
Prefs.SetString("last player", "Ann")
Prefs.Save() -- writes at once; the Player also saves when the game ends

E.EngineLog.Info(string.format("run %d, volume %.2f, last player %s", runs, Prefs.GetFloat("volume"), Prefs.GetString("last player")))
E.Application.Quit()
