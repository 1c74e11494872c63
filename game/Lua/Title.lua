-- The title screen: a template from the "ui_title" bundle, dressed with sprites from the "title" atlas and animated
-- here. Enter, Space or a click goes into the dungeon.
local E = host.Vorn.Engine
local F = host.vorn.framework

local Title = {}
Title.__index = Title

local function part(root, path, spriteName)
  local transform = root.Transform:Find(path)
  if transform == nil then error("the title template has no " .. path) end
  local renderer = transform.SceneObject:GetComponent(E.SpriteRenderer)
  if spriteName ~= nil then renderer.Sprite = F.SpriteAtlasHelper.GetSprite(spriteName, "title") end
  return { transform = transform, renderer = renderer, home = transform.LocalPosition }
end

function Title.show()
  local root = F.ResourcesHelper.LoadGameObject("Title", "ui_title", E.SceneObject.Find("Scene"))
  if root == nil then error("the ui_title bundle has no Title template") end
  local self = setmetatable({ time = 0, root = root }, Title)
  self.logo = part(root, "Logo", "logo")
  self.hero = part(root, "Hero", "hero")
  self.gem = part(root, "Gem", "gem")
  self.torches = { part(root, "Torch Left", "torch"), part(root, "Torch Right", "torch") }
  self.prompt = root.Transform:Find("Prompt").SceneObject:GetComponent(E.TextLabel)
  F.AudioHelper.Instance:PlayMusic("title_theme", "audio")
  return self
end

local function moveTo(p, dx, dy)
  p.transform.LocalPosition = E.Vector3(p.home.x + dx, p.home.y + dy, p.home.z)
end

-- Returns "leave" when the player asks for the dungeon.
function Title:update(dt)
  local t = self.time + dt
  self.time = t
  moveTo(self.logo, 0, math.sin(t * 1.6) * 0.06)
  moveTo(self.hero, 0, math.abs(math.sin(t * 4)) * 0.12)
  moveTo(self.gem, math.cos(t * 2) * 1.1, math.sin(t * 2) * 0.35 + 0.25)
  self.gem.renderer.SortingOrder = math.sin(t * 2) > 0 and 4 or 6
  for i, torch in ipairs(self.torches) do
    local f = 0.8 + 0.2 * math.sin(t * 13 + i * 2.3) * math.sin(t * 7 + i)
    torch.renderer.Color = E.Color(1, f, f * 0.85, 1)
  end
  self.prompt.Color = E.Color(1, 0.92, 0.7, 0.55 + 0.45 * math.abs(math.sin(t * 2.5)))
  -- U opens the UI demo over the title; while it shows, it has the keys and clicks.
  if self.demo == nil and E.Input.GetKeyDown(E.KeyCode.U) then self.demo = require("UIDemo").open() end
  if self.demo ~= nil then
    if self.demo:update(dt) == "closed" then self.demo = nil end
    return
  end
  local input = E.Input
  if input.GetKeyDown(E.KeyCode.Enter) or input.GetKeyDown(E.KeyCode.Space) or input.GetMouseButtonDown(0) then
    return "leave"
  end
end

return Title
