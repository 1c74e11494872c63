-- Scenes and objects: make objects, parent one to another, keep one across scene loads,
-- load the next scene and find what it holds.
local E = host.Vorn.Engine
local log = E.EngineLog.Info

local player = E.SceneObject("Player")
player.Transform.Position = E.Vector3(1, 2, 0)
local hat = E.SceneObject("Hat")
hat.Transform:SetParent(player.Transform)
hat.Transform.LocalPosition = E.Vector3(0, 0.5, 0)
log("the hat is at " .. tostring(hat.Transform.Position))

E.SceneObject.KeepAcrossLoads(player)
E.SceneManager.LoadScene("Level") -- at the end of this frame

GameMain = {}
local frame = 0

function GameMain.update(dt)
  frame = frame + 1
  if frame == 1 then
    local tree = E.SceneObject.Find("Tree")
    log("scene " .. E.SceneManager.ActiveScene.Name .. ": " .. tree.Name .. " at " .. tostring(tree.Transform.Position))
    log("the player came along: " .. tostring(E.SceneObject.Find("Player") ~= nil))
    E.EngineObject.Destroy(tree) -- at the end of this frame
  elseif frame == 2 then
    log("the tree is gone: " .. tostring(E.SceneObject.Find("Tree") == nil))
    E.Application.Quit()
  end
end
