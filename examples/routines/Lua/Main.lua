-- Routines: a Lua function run a little every frame by a component, waiting between its steps.
local E = host.Vorn.Engine
local log = E.EngineLog.Info

local function countdown()
  local began = E.Time.TimeSinceStart
  for n = 3, 1, -1 do
    log(n .. "...")
    coroutine.yield(E.WaitForSeconds(0.5)) -- half a second of game time
  end
  log(string.format("go, %.2f s later", E.Time.TimeSinceStart - began))
  coroutine.yield() -- nothing: the next frame
  E.Application.Quit()
end

-- Any script component can run routines; the Lua VM's own component is always there.
local runner = host.vorn.framework.LuaManager.Instance
runner:StartRoutine(countdown) -- runs at once up to its first yield

-- A second routine, stopped before it is done.
local ticks = 0
local ticker = runner:StartRoutine(function()
  while true do
    ticks = ticks + 1
    coroutine.yield()
  end
end)

GameMain = {}
function GameMain.update(dt)
  if ticker ~= nil and ticks == 10 then
    runner:StopRoutine(ticker)
    ticker = nil
    log("the ticker stopped after 10 frames")
  end
end
