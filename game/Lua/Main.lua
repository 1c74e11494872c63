-- The demo's entry module. The host runs it once the main manifest is loaded and Lua is up, then calls GameMain's
-- functions every frame.
local Title = require("Title")
local Dungeon = require("Dungeon")

GameMain = {}

local screen = Title.show()

function GameMain.update(dt, unscaledDt)
  if screen ~= nil and screen:update(dt) == "leave" then
    screen = Dungeon.follow()
    host.Vorn.Engine.SceneManager.LoadScene("Dungeon")
  end
end

function GameMain.lateUpdate(dt, unscaledDt) end

function GameMain.fixedUpdate(fixedDt) end

-- The host has logged the error already; a screen that failed once is dropped so it does not fail every frame.
function GameMain.luaExceptionError(message, traceback)
  screen = nil
end
