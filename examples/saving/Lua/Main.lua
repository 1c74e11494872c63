-- Saving: a save file in the data folder, written and read back through the host's file store.
local E = host.Vorn.Engine
local store = host.vorn.framework.LuaFileHelper.Inst
local log = E.EngineLog.Info
local path = "saves/slot1.txt" -- inside the data folder; paths that climb out of it are refused

local function read()
  local save = {}
  if not store:FileExist(path) then return save end
  for key, value in string.gmatch(store:ReadAllText(path), "(%w+)=(%w+)") do save[key] = tonumber(value) or value end
  return save
end

local function write(save)
  local lines = {}
  for key, value in pairs(save) do lines[#lines + 1] = key .. "=" .. tostring(value) end
  table.sort(lines)
  local file = store:Open(path, 2) -- mode 2: create, or empty the file that is there
  store:WriteText(file, table.concat(lines, "\n"))
  store:CloseStream(file)
end

local save = read()
if save.level == nil then
  log("no save yet: a new game")
  save = { level = 1, gold = 0 }
end
log(string.format("level %d, %d gold", save.level, save.gold))
save.level, save.gold = save.level + 1, save.gold + 50
write(save)
E.Application.Quit()
