-- The title screen: a template from the "ui_title" bundle, dressed with sprites from the "title" atlas and animated
-- here, with the coins and the daily reward beside it. V watches a rewarded video that doubles the day's reward; Enter,
-- Space or a click goes into the dungeon (taking the plain reward if it is still there).
local E = host.Vorn.Engine
local F = host.vorn.framework
local Ads = require("Ads")
local Daily = require("Daily")

local Title = {}
Title.__index = Title

local function part(root, path, spriteName)
  local transform = root.Transform:Find(path)
  if transform == nil then error("the title template has no " .. path) end
  local renderer = transform.SceneObject:GetComponent(E.SpriteRenderer)
  if spriteName ~= nil then renderer.Sprite = F.SpriteAtlasHelper.GetSprite(spriteName, "title") end
  return { transform = transform, renderer = renderer, home = transform.LocalPosition }
end

local function label(root, name, x, y, size, color)
  local obj = E.SceneObject(name)
  obj.Transform:SetParent(root.Transform, false)
  obj.Transform.LocalPosition = E.Vector3(x, y, 0)
  local text = obj:AddComponent(E.TextLabel)
  text.FontSize = size
  text.Color = color
  text.SortingOrder = 7
  return text
end

local function setText(text, value)
  if text.Text ~= value then text.Text = value end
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
  self.coins = label(root, "Coins", -4.4, -1.75, 0.3, E.Color(1, 0.84, 0.35, 1))
  self.daily = label(root, "Daily Reward", -4.4, -2.45, 0.21, E.Color(0.9, 0.87, 0.97, 1))
  -- The day is fixed when the screen opens, so a reward offered before midnight is still that day's after it.
  self.day = Daily.today()
  self.videoFailed = false
  Ads.listen(function(name) self:onAd(name) end)
  self:refresh()
  F.AudioHelper.Instance:PlayMusic("title_theme", "audio")
  return self
end

function Title:refresh()
  local doubled = self.doubled
  setText(self.coins, "Coins: " .. Daily.coins())
  local text
  if doubled then
    text = "Reward doubled: " .. doubled .. " coins!\nCome back tomorrow"
  elseif not Daily.open(self.day) then
    text = "Today's reward is taken.\nCome back tomorrow!"
  elseif Ads.showing() then
    text = "Daily reward: " .. Daily.amount .. " coins\nwatch the video to the end to double it"
  elseif Ads.ready() then
    text = "Daily reward: " .. Daily.amount .. " coins\npress V to double it with a video"
  elseif self.videoFailed then
    text = "Daily reward: " .. Daily.amount .. " coins\nno video to double it right now"
  else
    text = "Daily reward: " .. Daily.amount .. " coins\na video to double it is on its way"
  end
  setText(self.daily, text)
end

-- One event of the rewarded video, on the main thread.
function Title:onAd(name)
  if name == "onReward" then
    local paid = Daily.take(self.day, 2)
    if paid ~= nil then
      F.AudioHelper.Instance:PlaySound("reward", "audio")
      self.doubled = paid
    end
  elseif name == "onAdLoadFail" or name == "onAdVideoPlayFail" then
    self.videoFailed = true
  elseif name == "onAdLoad" then
    self.videoFailed = false
  end
  self:refresh()
end

-- The player goes into the dungeon: the day's reward, if still there, is taken plain, and the video's events stop here.
function Title:leave()
  Ads.listen(nil)
  if Daily.take(self.day, 1) ~= nil then F.AudioHelper.Instance:PlaySound("reward", "audio") end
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
  if input.GetKeyDown(E.KeyCode.V) and Daily.open(self.day) and not Ads.busy() then
    if Ads.show() then self:refresh() end
  elseif input.GetKeyDown(E.KeyCode.Enter) or input.GetKeyDown(E.KeyCode.Space) or input.GetMouseButtonDown(0) then
    -- A key or click meant for an ad screen on top is not a wish to leave.
    if not Ads.busy() then return "leave" end
  end
end

return Title
