-- Input: the arrow keys move the ship, four units a second; Space tells where it is.
local E = host.Vorn.Engine
local Input, Key = E.Input, E.KeyCode

local ship = E.SceneObject("Ship")
ship:AddComponent(E.SpriteRenderer).Sprite = E.BuiltinResources.Load("Sprites/ship", E.Sprite)
local speed = 4

GameMain = {}

function GameMain.update(dt)
  local dx, dy = 0, 0
  if Input.GetKey(Key.Left) then dx = dx - 1 end
  if Input.GetKey(Key.Right) then dx = dx + 1 end
  if Input.GetKey(Key.Down) then dy = dy - 1 end
  if Input.GetKey(Key.Up) then dy = dy + 1 end
  local p = ship.Transform.Position
  ship.Transform.Position = E.Vector3(p.x + dx * speed * dt, p.y + dy * speed * dt, p.z)

  if Input.GetKeyDown(Key.Space) then
    p = ship.Transform.Position
    E.EngineLog.Info(string.format("the ship is at %.2f, %.2f", p.x, p.y))
  end
  if Input.AnyKeyDown and not Input.GetKeyDown(Key.Space) then
    for name, code in pairs(Key) do
      if Input.GetKeyDown(code) then E.EngineLog.Info("pressed " .. name) end
    end
  end
end
