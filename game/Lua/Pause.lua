-- The dungeon's pause popup: time stops, a second camera takes one picture of the dungeon that the blur layer blurs and
-- shows full screen, and a panel scales in over it with a tween sequence. Closing plays the clip "pause_close" (bundle
-- "ui_pause"), whose event at its end calls UIAnim.InjectionFunc; UIAnim's callback is what takes the popup away.
local E = host.Vorn.Engine
local F = host.vorn.framework

local Pause = {}
Pause.__index = Pause

-- Tweens made here carry this id, so closing early can stop them all at once.
local TWEENS = "pause"

local function v2(x, y) return E.Vector2(x, y) end

local function node(name, parent, anchorMin, anchorMax, size, position)
  local obj = E.SceneObject(name)
  local r = obj:UseRectLayout()
  r:SetParent(parent, false)
  r.AnchorMin = anchorMin
  r.AnchorMax = anchorMax
  r.Pivot = v2(0.5, 0.5)
  r.SizeDelta = size
  r.AnchoredPosition = position
  return obj, r
end

local function label(name, parent, y, h, text, size, color)
  local obj = node(name, parent, v2(0, 0.5), v2(1, 0.5), v2(-40, h), v2(0, y))
  local l = obj:AddComponent(E.Label)
  l.Text = text
  l.FontSize = size
  l.Color = color
  l.Alignment = E.RectAlignment.Center
  l.RaycastTarget = false
  return l
end

-- Opens the popup over what camera shows.
function Pause.open(camera)
  local self = setmetatable({ closing = false, closed = false, frames = 0 }, Pause)
  E.Time.TimeScale = 0

  local rootObj = E.SceneObject("Pause")
  local root = rootObj:UseRectLayout()
  rootObj:AddComponent(E.Canvas).SortOrder = 20
  local scaler = rootObj:AddComponent(E.ResolutionScaler)
  scaler.ReferenceResolution = v2(1280, 720)
  scaler.MatchHeight = 0.5
  self.root = rootObj

  -- The blurred picture, hidden until the blur layer puts its result here at full opacity.
  local shotObj, shot = node("snapshot", root, v2(0, 0), v2(1, 1), v2(0, 0), v2(0, 0))
  local image = shotObj:AddComponent(E.TextureImage)
  image.Color = E.Color(0.8, 0.8, 0.92, 0)
  self.image = image

  -- The camera that takes the picture: where the dungeon's camera is, drawn after it; the layer switches it off.
  local cameraObj = E.SceneObject("Pause Camera")
  cameraObj.Transform.Position = camera.Transform.Position
  local shotCamera = cameraObj:AddComponent(E.Camera)
  shotCamera.Orthographic = true
  shotCamera.OrthographicSize = camera.OrthographicSize
  shotCamera.BackgroundColor = camera.BackgroundColor
  shotCamera.Depth = camera.Depth + 1
  local blur = cameraObj:AddComponent(host.UIGaussianBlurLayer)
  blur.rImg = image
  blur.DownSampleNum = 2
  blur.BlurIterations = 3
  self.camera = cameraObj
  self.blur = blur

  local panelObj, panel = node("panel", shot, v2(0.5, 0.5), v2(0.5, 0.5), v2(520, 220), v2(0, 0))
  local panelImage = panelObj:AddComponent(E.SpriteImage)
  panelImage.Sprite = F.SpriteAtlasHelper.GetSprite("panel", "uidemo")
  panelImage.Kind = E.ImageKind.Sliced
  panelImage.Border = E.RectPadding(8, 8, 8, 8)
  panelImage.Color = E.Color(0.16, 0.14, 0.24, 0.9)
  self.heading = label("heading", panel, 36, 70, "Paused", 56, E.Color(1, 0.86, 0.45, 1))
  label("hint", panel, -52, 40, "P or Esc: back to the dungeon", 22, E.Color(0.85, 0.84, 0.95, 1))
  self.panel = panel

  -- Scale in: the panel grows out of the middle while it fades in, the heading lands a little after it.
  panel.LocalScale = E.Vector3(0.6, 0.6, 1)
  self.heading.Transform.LocalScale = E.Vector3(1.4, 1.4, 1)
  self.scaleIn = E.Tweens.Sequence()
    :Append(E.Tweens.Scale(panel, E.Vector3(1, 1, 1), 0.35):SetEase(E.Ease.OutBack))
    :Join(E.Tweens.Fade(panelImage, 0.9, 0.2):SetFrom(0))
    :Insert(0.15, E.Tweens.Scale(self.heading.Transform, E.Vector3(1, 1, 1), 0.3):SetEase(E.Ease.OutBounce))
    :SetUnscaled(true)
    :SetId(TWEENS)

  -- The closing clip and the component that reports its end.
  local clip = F.GameAssetBundleHelper.LoadAssetBundle("ui_pause"):LoadAsset("pause_close", E.MotionClip)
  local player = shotObj:AddComponent(E.ClipPlayer)
  player.PlayOnStart = false
  player.UnscaledTime = true
  player:AddClip(clip, nil)
  self.player = player
  local anim = shotObj:AddComponent(F.UIAnim)
  anim.animObject = rootObj
  anim:RegistAnimEndCallFun(function(obj) self:finish(obj) end)
  return self
end

-- Starts closing: the clip plays, and its end event ends the pause.
function Pause:close()
  if self.closing then return end
  self.closing = true
  E.Tweens.Kill(TWEENS)
  -- Without a snapshot (no blur shader) the image has nothing to show: the clip must not fade a blank one in.
  if self.image.Texture == nil then self.image.Enabled = false end
  self.player:Play("pause_close")
end

-- UIAnim's callback at the end of the closing clip.
function Pause:finish(obj)
  if self.closed then return end
  self.closed = true
  E.EngineObject.Destroy(obj)
  E.EngineObject.Destroy(self.camera)
  E.Time.TimeScale = 1
end

-- Per frame while open; returns "closed" once the popup has gone.
function Pause:update()
  if self.closed then return "closed" end
  -- Closing waits for the snapshot, a frame or two, so the clip fades out the picture; without a blur shader there is
  -- never one, and the popup closes anyway.
  self.frames = self.frames + 1
  local ready = self.image.Texture ~= nil or self.frames > 3
  local input = E.Input
  if ready and (input.GetKeyDown(E.KeyCode.P) or input.GetKeyDown(E.KeyCode.Escape)) then self:close() end
end

return Pause
