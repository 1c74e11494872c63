-- The title screen: a template from the "ui_title" bundle, dressed with sprites from the "title" atlas and set moving
-- here, with the coins and the daily reward beside it. The logo scales in with a tween sequence and then bobs on the
-- looping clip "logo_bob" (bundle "ui_title"), the labels fade in, the hero hops on a yoyo tween, the torches burn
-- with particles; the gem's orbit and the torches' flicker are worked out here every frame. V watches a rewarded video that doubles the day's reward; Enter,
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
  self:animate()
  F.AudioHelper.Instance:PlayMusic("title_theme", "audio")
  return self
end

-- Tweens made here carry this id.
local TWEENS = "title"

-- A label's colour tweened from transparent to its own colour after delay seconds; a tween linked to the label ends
-- quietly when the title goes.
local function fadeIn(text, delay, duration)
  local c = text.Color
  text.Color = E.Color(c.r, c.g, c.b, 0)
  return E.Tweens.Value(E.Color(c.r, c.g, c.b, 0), c, duration, function(v) text.Color = v end)
    :SetDelay(delay):SetEase(E.Ease.OutQuad):SetLink(text):SetId(TWEENS)
end

-- A flame on a torch's head: small squares rising and cooling from yellow to a fading red.
local function flame(torch)
  local obj = E.SceneObject("Flame")
  obj.Transform:SetParent(torch.transform, false)
  obj.Transform.LocalPosition = E.Vector3(0, 0.5, 0)
  local e = obj:AddComponent(E.ParticleEmitter)
  e.EmissionRate = 40
  e.MaxParticles = 60
  e.LifetimeMin, e.LifetimeMax = 0.35, 0.75
  e.SpeedMin, e.SpeedMax = 0.35, 0.8
  e.SpreadAngle = 16
  e.Radius = 0.05
  e.SizeMin, e.SizeMax = 0.09, 0.18
  e.Space = E.ParticleSpace.World
  e.StartColor = E.Color(1, 0.92, 0.55, 1)
  e.ColorOverLifetime = E.ColorGradient(E.Color(1, 1, 1, 1), E.Color(1, 0.2, 0.05, 0))
  e.SizeOverLifetime = E.Curve.Linear(0, 1, 1, 0.3)
  e.SortingOrder = 5
  return e
end

function Title:animate()
  local logo = self.logo.transform
  -- The logo pops up out of nothing, overshoots and settles, then bobs for as long as the title shows.
  logo.LocalScale = E.Vector3(0.3, 0.3, 1)
  local bob = F.GameAssetBundleHelper.LoadAssetBundle("ui_title"):LoadAsset("logo_bob", E.MotionClip)
  local player = logo.SceneObject:AddComponent(E.ClipPlayer)
  player.PlayOnStart = false
  player:AddClip(bob, nil)
  self.logoPlayer = player
  self.intro = E.Tweens.Sequence()
    :Append(E.Tweens.Scale(logo, E.Vector3(1.15, 1.15, 1), 0.5):SetEase(E.Ease.OutBack))
    :Append(E.Tweens.Scale(logo, E.Vector3(1, 1, 1), 0.25):SetEase(E.Ease.InOutSine))
    :AppendCallback(function() player:Play("logo_bob") end)
    :SetId(TWEENS)

  local subtitle = self.root.Transform:Find("Subtitle").SceneObject:GetComponent(E.TextLabel)
  fadeIn(subtitle, 0.35, 0.6)
  fadeIn(self.coins, 0.7, 0.5)
  fadeIn(self.daily, 0.85, 0.5)
  -- The prompt fades in last, then breathes.
  local prompt = self.prompt
  local base = prompt.Color
  prompt.Color = E.Color(base.r, base.g, base.b, 0)
  local function alpha(a) prompt.Color = E.Color(base.r, base.g, base.b, a) end
  E.Tweens.Value(0, 1, 0.5, alpha):SetDelay(1.1):SetLink(prompt):SetId(TWEENS):OnComplete(function()
    E.Tweens.Value(1, 0.55, 0.8, alpha):SetEase(E.Ease.InOutSine):SetLoops(-1, E.LoopKind.Yoyo):SetLink(prompt):SetId(TWEENS)
  end)

  -- The hero hops: up fast and slowing, down slow and speeding up.
  local hero = self.hero
  E.Tweens.MoveLocal(hero.transform, E.Vector3(hero.home.x, hero.home.y + 0.12, hero.home.z), 0.39)
    :SetEase(E.Ease.OutQuad):SetLoops(-1, E.LoopKind.Yoyo):SetId(TWEENS)

  self.flames = { flame(self.torches[1]), flame(self.torches[2]) }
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
  E.Tweens.Kill(TWEENS)
  if Daily.take(self.day, 1) ~= nil then F.AudioHelper.Instance:PlaySound("reward", "audio") end
end

local function moveTo(p, dx, dy)
  p.transform.LocalPosition = E.Vector3(p.home.x + dx, p.home.y + dy, p.home.z)
end

-- Returns "leave" when the player asks for the dungeon.
function Title:update(dt)
  local t = self.time + dt
  self.time = t
  moveTo(self.gem, math.cos(t * 2) * 1.1, math.sin(t * 2) * 0.35 + 0.25)
  self.gem.renderer.SortingOrder = math.sin(t * 2) > 0 and 4 or 6
  for i, torch in ipairs(self.torches) do
    local f = 0.8 + 0.2 * math.sin(t * 13 + i * 2.3) * math.sin(t * 7 + i)
    torch.renderer.Color = E.Color(1, f, f * 0.85, 1)
  end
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
