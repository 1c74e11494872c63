-- Errors: what a mistake looks like, how to catch one, and what the host does with one that is not caught.
local E = host.Vorn.Engine
local log = E.EngineLog.Info

-- A name that does not exist is nil, so a misspelled class shows up where it is used.
log("E.TextLable is " .. tostring(E.TextLable))
local ok, message = pcall(function()
  return E.SceneObject("Box"):GetComponent(E.TextLable)
end)
log("caught: " .. message)

-- A host call given the wrong kind of value names the argument and what it takes.
ok, message = pcall(E.Preferences.SetInt, "lives", "three")
log("caught: " .. message)

GameMain = {}
local frame = 0

function GameMain.update(dt)
  frame = frame + 1
  if frame == 2 then error("the boss ran away") end -- not caught: the host logs it and calls luaExceptionError
  if frame == 4 then E.Application.Quit() end
end

-- Called with the message and the Lua traceback of an error in update, lateUpdate or fixedUpdate;
-- the next frame calls update again.
function GameMain.luaExceptionError(message, traceback)
  log("the host reported: " .. message)
end
