-- Keeps the dungeon in view: the camera eases towards the middle of the rooms the generator has laid out, and again
-- after every new layout (the scene, camera included, is loaded afresh for each), which a footstep announces. Each room
-- gets two burning torches (a sprite and a particle system each). P or Esc pauses (see Pause.lua); any other key or a
-- click lays out a new dungeon.
local E = host.Vorn.Engine
local F = host.vorn.framework
local Pause = require("Pause")

local Dungeon = {}
Dungeon.__index = Dungeon

-- Where a room's torches stand, in the room's own units (a room is 5 by 3).
local TORCH_SPOTS = { { -1.75, 0.95 }, { 1.75, 0.95 } }

function Dungeon.follow()
  return setmetatable({}, Dungeon)
end

-- A flame's particles: born at the torch's head, rising and shrinking as they cool from yellow to a fading red.
local function flame(parent)
  local obj = E.SceneObject("Flame")
  obj.Transform:SetParent(parent, false)
  obj.Transform.LocalPosition = E.Vector3(0, 0.55, 0)
  local e = obj:AddComponent(E.ParticleEmitter)
  e.EmissionRate = 30
  e.MaxParticles = 50
  e.LifetimeMin, e.LifetimeMax = 0.4, 0.8
  e.SpeedMin, e.SpeedMax = 0.9, 1.8
  e.SpreadAngle = 14
  e.Radius = 0.1
  e.SizeMin, e.SizeMax = 0.4, 0.65
  e.GravityScale = -0.05
  e.Space = E.ParticleSpace.World
  e.StartColor = E.Color(1, 0.82, 0.35, 1)
  e.ColorOverLifetime = E.ColorGradient(E.Color(1, 1, 1, 1), E.Color(0.9, 0.18, 0.04, 0))
  e.SizeOverLifetime = E.Curve.Linear(0, 1, 1, 0.25)
  e.SortingOrder = 3
  return e
end

-- Puts two torches on the back wall of every room.
function Dungeon:light(rooms)
  local sprite = F.SpriteAtlasHelper.GetSprite("torch", "title")
  self.flames = {}
  for i = 0, #rooms - 1 do
    local room = rooms[i].Transform
    for _, spot in ipairs(TORCH_SPOTS) do
      local torch = E.SceneObject("Torch")
      torch.Transform:SetParent(room, false)
      torch.Transform.LocalPosition = E.Vector3(spot[1], spot[2], 0)
      torch.Transform.LocalScale = E.Vector3(0.6, 0.6, 1)
      local renderer = torch:AddComponent(E.SpriteRenderer)
      renderer.Sprite = sprite
      renderer.SortingOrder = 2
      self.flames[#self.flames + 1] = flame(torch.Transform)
    end
  end
end

function Dungeon:update(dt)
  if self.pause ~= nil then
    if self.pause:update() == "closed" then self.pause = nil end
    return
  end
  local camera = E.Camera.Main
  -- The generator the script switched off is not found any more; a new layout brings a new one.
  local generator = self.generator
  if generator == nil or not E.EngineObject.IsAlive(generator) then generator = E.SceneObject.FindComponent(host.RoomGenerator) end
  if camera == nil or generator == nil then return end
  local rooms = generator.rooms
  if #rooms == 0 then return end
  if generator ~= self.generator then
    self.generator = generator
    -- From here the script reads the keys: the generator would lay out anew on any key, P and Esc included.
    generator.Enabled = false
    self:light(rooms)
    F.AudioHelper.Instance:PlaySound("step", "audio")
  end
  local input = E.Input
  if input.GetKeyDown(E.KeyCode.P) or input.GetKeyDown(E.KeyCode.Escape) then
    self.pause = Pause.open(camera)
    return
  end
  if input.AnyKeyDown then
    E.SceneManager.LoadScene(E.SceneManager.ActiveScene.Name)
    return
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
