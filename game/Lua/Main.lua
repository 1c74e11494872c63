-- The demo's entry module. The host runs it once the main manifest is loaded and Lua is up, then calls GameMain's
-- functions every frame.
local F = host.vorn.framework
local Ads = require("Ads")
local Title = require("Title")
local Dungeon = require("Dungeon")

GameMain = {}

-- The shaders bundle's variant collection prepares the blur shader now, so the first pause does not wait for it.
F.ResourcesHelper.WarmupAllShaders()
Ads.start()
local screen = Title.show()

function GameMain.update(dt, unscaledDt)
  if screen ~= nil and screen:update(dt) == "leave" then
    screen:leave()
    local audio = F.AudioHelper.Instance
    audio:PlaySound("click", "audio")
    audio:PlayMusic("dungeon_theme", "audio")
    screen = Dungeon.follow()
    host.Vorn.Engine.SceneManager.LoadScene("Dungeon")
  end
end

function GameMain.lateUpdate(dt, unscaledDt) end

function GameMain.fixedUpdate(fixedDt) end

-- The host has logged the error already; a screen that failed once is dropped so it does not fail every frame.
function GameMain.luaExceptionError(message, traceback)
  screen = nil
  -- A pause that failed half-way must not leave the world standing still.
  host.Vorn.Engine.Time.TimeScale = 1
end
