-- Bundles: assets packed by the content builder from Bundles/NAME/ folders, opened by name.
local E = host.Vorn.Engine
local Bundles = host.vorn.framework.GameAssetBundleHelper
local log = E.EngineLog.Info

-- Opened at once; it stays open until UnLoadAssetBundle.
local items = Bundles.LoadAssetBundle("items")
local entries = items.Entries -- a host list: #entries items, counted from 0
for i = 0, #entries - 1 do log("items holds " .. entries[i].Name .. " (" .. entries[i].TypeName .. ")") end
local gem = E.SceneObject("Gem"):AddComponent(E.SpriteRenderer)
gem.Sprite = items:LoadAsset("gem", E.Sprite)
log("gem note: " .. items:LoadAsset("gem_note", E.TextAsset).Text)

-- Opened in the background; the callback gets it in a later frame, and it is released after the callback.
Bundles.LoadAssetBundleAsync("sounds", function(sounds)
  local beep = sounds:LoadAsset("beep", E.AudioClip)
  log(string.format("sounds came in a later frame: beep, %.2f s", beep.Length))
  Bundles.UnLoadAssetBundle("items", false) -- the gem keeps its sprite
  E.Application.Quit()
end)
log("asked for sounds")
