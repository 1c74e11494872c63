-- A small game: the arrow keys move the ship, Space beeps and scores a point, and the score is kept between runs.
local E = host.Vorn.Engine
local Input, Key, Prefs = E.Input, E.KeyCode, E.Preferences

local ship = E.SceneObject("Ship")
ship:AddComponent(E.SpriteRenderer).Sprite = E.BuiltinResources.Load("Sprites/ship", E.Sprite)
local speaker = ship:AddComponent(E.AudioSource)
local beep = E.BuiltinResources.Load("Sounds/beep", E.AudioClip)

local scoreboard = E.SceneObject("Score")
scoreboard.Transform.Position = E.Vector3(0, 4, 0)
local label = scoreboard:AddComponent(E.TextLabel)

local score = Prefs.GetInt("score", 0)
local function show()
  label.Text = "Score: " .. score
end
show()
E.EngineLog.Info("starting with a score of " .. score)

GameMain = {}

function GameMain.update(dt)
  local step = 5 * dt
  local p = ship.Transform.Position
  if Input.GetKey(Key.Left) then p.x = p.x - step end
  if Input.GetKey(Key.Right) then p.x = p.x + step end
  if Input.GetKey(Key.Down) then p.y = p.y - step end
  if Input.GetKey(Key.Up) then p.y = p.y + step end
  ship.Transform.Position = p -- p is a copy: it moves the ship only once assigned back

  if Input.GetKeyDown(Key.Space) then
    speaker:PlayOneShot(beep)
    score = score + 1
    show()
    Prefs.SetInt("score", score)
    Prefs.Save()
    E.EngineLog.Info(string.format("%s at %.1f, %.1f", label.Text, p.x, p.y))
  end
end
