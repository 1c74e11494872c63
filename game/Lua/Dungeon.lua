-- Keeps the dungeon in view: the camera eases towards the middle of the rooms the generator has laid out, and again
-- after every new layout (the scene, camera included, is loaded afresh for each), which a footstep announces.
local E = host.Vorn.Engine
local F = host.vorn.framework

local Dungeon = {}
Dungeon.__index = Dungeon

function Dungeon.follow()
  return setmetatable({}, Dungeon)
end

function Dungeon:update(dt)
  local camera = E.Camera.Main
  local generator = E.SceneObject.FindComponent(host.RoomGenerator)
  if camera == nil or generator == nil then return end
  local rooms = generator.rooms
  if #rooms == 0 then return end
  if generator ~= self.generator then
    self.generator = generator
    F.AudioHelper.Instance:PlaySound("step", "audio")
  end
  local minX, maxX, minY, maxY = math.huge, -math.huge, math.huge, -math.huge
  for i = 0, #rooms - 1 do
    local p = rooms[i].Transform.Position
    minX, maxX = math.min(minX, p.x), math.max(maxX, p.x)
    minY, maxY = math.min(minY, p.y), math.max(maxY, p.y)
  end
  local transform = camera.Transform
  local at = transform.Position
  local k = math.min(1, dt * 4)
  transform.Position = E.Vector3(at.x + ((minX + maxX) / 2 - at.x) * k, at.y + ((minY + maxY) / 2 - at.y) * k, at.z)
end

return Dungeon
