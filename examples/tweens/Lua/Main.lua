-- Tweens: timed changes. The host's tween items keep the time (delay, duration, the call at the end);
-- its easing curves give the values in between. The game steps the items once a frame.
local E = host.Vorn.Engine
local F = host.vorn.framework
local log = E.EngineLog.Info

local tweens = F.TweenHelper.Inst
tweens:Init()

local ship = E.SceneObject("Ship")
ship:AddComponent(E.SpriteRenderer).Sprite = E.BuiltinResources.Load("Sprites/ship", E.Sprite)

-- Slides the ship from x = from to x = to in `seconds`, eased, then calls `done`.
local function slide(from, to, seconds, done)
  local item = F.TweenItem() -- a plain item is a timer
  item.mOwner = ship -- it runs while its owner lives and is active
  item.time = seconds
  item.OnTweenCompleted = done
  local elapsed = 0
  tweens:AddItem(item)
  item:Start()
  return function(dt)
    elapsed = math.min(elapsed + dt, seconds)
    local x = F.TweenEaseAlgorithm.easeInOutQuad(from, to, elapsed / seconds)
    ship.Transform.Position = E.Vector3(x, 0, 0)
  end
end

local step
step = slide(-3, 3, 1, function()
  log(string.format("there: x = %.2f", ship.Transform.Position.x))
  step = slide(3, 0, 0.5, function()
    log(string.format("back: x = %.2f", ship.Transform.Position.x))
    E.Application.Quit()
  end)
end)

GameMain = {}
function GameMain.update(dt)
  step(dt)
  tweens:Update()
end
