-- The UI demo, opened from the title with U: every engine widget and host UI helper on one screen, driven from Lua.
-- Settings on the left (toggles, volume sliders, a drop-down, text inputs typed on with the on-screen keyboard, a lock
-- whose cover lets clicks through only over the lock), a recycling list of 10,000 rows in the middle, and on the right
-- a tutorial step that puts the guide mask over one button. Every button is wired through LuaBehaviour.InjectionFunc
-- to one click function that dispatches on the button's name.
local E = host.Vorn.Engine
local F = host.vorn.framework
local RecycleList = require("RecycleList")

local UIDemo = {}
UIDemo.__index = UIDemo

local ROWS = 10000
local ROWS_SHOWN = "10,000"
local WHITE = E.Color(1, 1, 1, 1)
local INK = E.Color(0.92, 0.93, 0.97, 1)
local MUTED = E.Color(0.62, 0.66, 0.76, 1)
local PANEL = E.Color(0.15, 0.16, 0.21, 0.97)
local FIELD = E.Color(0.24, 0.26, 0.33, 1)
local ACCENT = E.Color(0.98, 0.74, 0.3, 1)

-- One and a half beats: up, down, up and back, then the end event.
local PULSE_CLIP = [[{ "length": 1.2,
  "curves": [
    { "path": "", "property": "scale.x", "keys": [{ "time": 0, "value": 1 }, { "time": 0.3, "value": 1.08 }, { "time": 0.6, "value": 0.96 }, { "time": 0.9, "value": 1.06 }, { "time": 1.2, "value": 1 }] },
    { "path": "", "property": "scale.y", "keys": [{ "time": 0, "value": 1 }, { "time": 0.3, "value": 1.14 }, { "time": 0.6, "value": 0.92 }, { "time": 0.9, "value": 1.1 }, { "time": 1.2, "value": 1 }] } ],
  "events": [{ "time": 1.2, "method": "InjectionFunc" }] }]]

local function v2(x, y) return E.Vector2(x, y) end

local function sprite(name) return F.SpriteAtlasHelper.GetSprite(name, "uidemo") end

-- A UI object under parent: anchors and pivot as fractions, size and position in canvas units.
local function node(name, parent, anchorMin, anchorMax, pivot, size, position)
  local obj = E.SceneObject(name)
  local r = obj:UseRectLayout()
  r:SetParent(parent, false)
  r.AnchorMin = anchorMin
  r.AnchorMax = anchorMax
  r.Pivot = pivot
  r.SizeDelta = size
  r.AnchoredPosition = position
  return obj, r
end

-- Placed from the parent's top left: x right, y down.
local function at(name, parent, x, y, w, h)
  return node(name, parent, v2(0, 1), v2(0, 1), v2(0, 1), v2(w, h), v2(x, -y))
end

local function fill(name, parent, inset)
  inset = inset or 0
  return node(name, parent, v2(0, 0), v2(1, 1), v2(0.5, 0.5), v2(-2 * inset, -2 * inset), v2(0, 0))
end

local function image(obj, color, spriteName)
  local img = obj:AddComponent(E.SpriteImage)
  img.Color = color
  if spriteName ~= nil then
    img.Sprite = sprite(spriteName)
    if spriteName == "panel" then
      img.Kind = E.ImageKind.Sliced
      img.Border = E.RectPadding(8, 8, 8, 8)
    end
  end
  return img
end

local function label(obj, text, size, color, alignment, class)
  local l = obj:AddComponent(class or E.Label)
  l.Text = text
  l.FontSize = size
  l.Color = color or INK
  l.Alignment = alignment or E.RectAlignment.Left
  l.RaycastTarget = false
  return l
end

local function text(name, parent, x, y, w, h, value, size, color, alignment, class)
  local obj = at(name, parent, x, y, w, h)
  return label(obj, value, size, color, alignment, class)
end

local function button(name, parent, x, y, w, h, caption, color)
  local obj, r = at(name, parent, x, y, w, h)
  image(obj, color or E.Color(0.3, 0.45, 0.85, 1), "panel")
  obj:AddComponent(E.Button)
  local cap = fill("caption", r)
  label(cap, caption, 18, WHITE, E.RectAlignment.Center)
  return obj, r
end

-- A row of the settings panel's vertical layout: a caption at the left, the widget's room at the right.
local function row(parent, name, caption, height)
  local obj, r = node(name, parent, v2(0, 1), v2(0, 1), v2(0, 1), v2(368, height or 40), v2(0, 0))
  local size = obj:AddComponent(E.LayoutSize)
  size.PreferredWidth = 368
  size.PreferredHeight = height or 40
  if caption ~= nil then text("caption", r, 0, 0, 110, height or 40, caption, 18, MUTED) end
  return obj, r
end

local function toggle(parent, name, caption, on)
  local obj, r = row(parent, name, nil)
  image(obj, E.Color(0, 0, 0, 0))
  local boxObj, box = at("box", r, 0, 6, 28, 28)
  local boxImage = image(boxObj, FIELD, "panel")
  local checkObj = fill("check", box, 2)
  local check = image(checkObj, ACCENT, "check")
  check.RaycastTarget = false
  text("caption", r, 40, 0, 320, 40, caption, 18, INK)
  local t = obj:AddComponent(E.Toggle)
  t.TargetGraphic = boxImage
  t.Checkmark = check
  t.IsOn = on
  return t
end

local function slider(parent, name, caption, value)
  local _, r = row(parent, name .. "_row", caption)
  local trackObj, track = at(name, r, 120, 14, 220, 12)
  image(trackObj, FIELD, "panel")
  local fillObj, fillRect = fill("fill", track)
  image(fillObj, ACCENT, "panel").RaycastTarget = false
  local handleObj, handle = node("handle", track, v2(0, 0), v2(0, 1), v2(0.5, 0.5), v2(26, 14), v2(0, 0))
  image(handleObj, WHITE, "knob")
  local s = trackObj:AddComponent(E.Slider)
  s.FillRect = fillRect
  s.HandleRect = handle
  s.TargetGraphic = handleObj:GetComponent(E.SpriteImage)
  s:SetWithoutNotify(value)
  local readout = text(name .. "_value", r, 346, 0, 40, 40, "", 16, MUTED)
  return s, readout
end

local function field(parent, name, caption, placeholder, class, labelClass)
  local _, r = row(parent, name .. "_row", caption)
  local obj, box = at(name, r, 120, 2, 248, 36)
  image(obj, FIELD, "panel")
  local textObj = fill("text", box, 8)
  local shown = label(textObj, "", 18, INK, E.RectAlignment.Left, labelClass)
  shown.Wrap = false
  local hintObj = fill("placeholder", box, 8)
  local hint = label(hintObj, placeholder, 18, MUTED)
  local input = obj:AddComponent(class or E.TextInput)
  input.TextLabel = shown
  input.Placeholder = hint
  input.CharacterLimit = 64
  -- A click on the field opens the host's on-screen keyboard, which types into it through the helper.
  obj:AddComponent(F.KeyboardInputsHelper).input = input
  obj:AddComponent(F.KeyboardOpener)
  return input
end

function UIDemo:buildSettings(root)
  local panelObj, panel = at("settings", root, 24, 84, 400, 612)
  image(panelObj, PANEL, "panel")
  text("settings_title", panel, 16, 12, 368, 32, "<b>Settings</b>", 24, ACCENT, nil, E.RichLabel)
  local listObj, list = at("settings_rows", panel, 16, 52, 368, 548)
  local layout = listObj:AddComponent(E.VerticalLayout)
  layout.Spacing = 10
  layout.StretchWidth = false

  -- The text fields first, so the on-screen keyboard leaves them in view.
  self.name = field(list, "name_input", "Name", "tap to type")
  self.motto = field(list, "motto_input", "Motto", "rich text", E.RichTextInput, E.RichLabel)
  self.motto.Text = "<b>brave</b> and <color=#ffcc44>bright</color>"
  local audio = F.AudioHelper.Instance
  self.music, self.musicValue = slider(list, "music_volume", "Music", audio.MusicVolume)
  self.effect, self.effectValue = slider(list, "effect_volume", "Effects", audio.SoundVolume)
  self.mute = toggle(list, "toggle_mute", "Mute everything", false)
  self.hints = toggle(list, "toggle_hints", "Show hints in the tutorial", true)

  local _, dropRow = row(list, "difficulty_row", "Difficulty")
  local dropObj, drop = at("difficulty", dropRow, 120, 2, 248, 36)
  image(dropObj, FIELD, "panel")
  local captionObj = fill("caption", drop, 8)
  local caption = label(captionObj, "", 18, INK)
  text("arrow", drop, 220, 0, 24, 36, "v", 16, MUTED)
  local d = dropObj:AddComponent(E.DropDown)
  d.Caption = caption
  d.FontSize = 18
  d.ItemHeight = 34
  d.TextColor = E.Color(0.1, 0.1, 0.14, 1)
  for _, option in ipairs({ "Relaxed", "Normal", "Hard", "Nightmare" }) do d:AddOption(option) end
  d.Value = 1
  self.difficulty = d

  self.lock = toggle(list, "toggle_lock", "Lock these settings", false)

  local _, summaryRow = row(list, "summary_row", nil, 96)
  self.summary = text("summary", summaryRow, 0, 0, 368, 96, "", 17, INK, E.RectAlignment.TopLeft, E.RichLabel)

  -- The lock's cover: over the whole panel, but clicks over the lock itself pass through its hole.
  local coverObj, cover = fill("lock_cover", panel)
  image(coverObj, E.Color(0.05, 0.05, 0.08, 0.62), "panel")
  text("lock_text", cover, 0, 560, 400, 40, "<b>Locked</b>: untick the lock to change settings", 18, ACCENT, E.RectAlignment.Center, E.RichLabel)
  self.lockCover = coverObj
end

function UIDemo:buildList(root)
  local panelObj, panel = at("list_panel", root, 440, 84, 400, 612)
  image(panelObj, PANEL, "panel")
  text("list_title", panel, 16, 12, 368, 32, "<b>10,000 rows</b>, a dozen cells", 24, ACCENT, nil, E.RichLabel)
  self.listInfo = text("list_info", panel, 16, 44, 368, 24, "", 16, MUTED)

  -- Eleven rows tall: with one spare for the row scrolling in, twelve cells show all ten thousand rows.
  local listObj, list = at("list", panel, 16, 80, 346, 11 * 38)
  image(listObj, E.Color(0.09, 0.1, 0.13, 1), "panel")
  listObj:AddComponent(E.RectClip)
  local contentObj, content = node("content", list, v2(0, 1), v2(1, 1), v2(0, 1), v2(0, 0), v2(0, 0))
  local area = listObj:AddComponent(E.ScrollArea)
  area.Content = content
  area.Horizontal = false
  area.Vertical = true

  local barObj, bar = at("list_bar", panel, 368, 80, 16, 11 * 38)
  image(barObj, FIELD, "panel")
  -- At least 20 units long, however many rows there are.
  local handleObj, handle = node("handle", bar, v2(0, 0), v2(1, 1), v2(0.5, 0.5), v2(0, 20), v2(0, 0))
  image(handleObj, MUTED, "panel")
  local sb = barObj:AddComponent(E.ScrollBar)
  sb.Direction = E.SlideDirection.BottomToTop
  sb.HandleRect = handle
  area.VerticalBar = sb

  local cellObj, cell = node("cell_template", content, v2(0, 1), v2(0, 1), v2(0, 1), v2(330, 34), v2(0, 0))
  image(cellObj, E.Color(0.2, 0.22, 0.28, 1), "panel")
  local starObj = at("star", cell, 8, 5, 24, 24)
  image(starObj, ACCENT, "star").RaycastTarget = false
  text("label", cell, 42, 0, 280, 34, "", 18, INK, E.RectAlignment.Left, E.RichLabel)
  cellObj:AddComponent(F.UIPointerClick)

  local view = listObj:AddComponent(F.LoopScrollView)
  view.cellPrefab = cellObj
  view.cellSize = v2(330, 34)
  view.spacing = 4
  view.padding = E.RectPadding(8, 8, 4, 0)
  view.vordering = F.LoopScrollView.EVerticalFillOrder.TOP_DOWN
  self.view = view
  self.area = area

  button("btn_top", panel, 16, 520, 110, 40, "Top")
  button("btn_jump", panel, 136, 520, 130, 40, "Jump")
  button("btn_end", panel, 276, 520, 108, 40, "End")
  text("list_hint", panel, 16, 568, 368, 36, "Drag or wheel to scroll; tap a row.", 16, MUTED)
end

function UIDemo:buildTutorial(root)
  local panelObj, panel = at("tutorial_panel", root, 856, 84, 400, 612)
  image(panelObj, PANEL, "panel")
  text("tutorial_title", panel, 16, 12, 368, 32, "<b>Tutorial</b>", 24, ACCENT, nil, E.RichLabel)
  local intro = text("tutorial_intro", panel, 16, 52, 368, 64,
    "Start the step: the guide mask dims the screen and takes every click except on the highlighted button.", 17, MUTED)
  intro.Wrap = true
  button("btn_tutorial", panel, 16, 122, 368, 44, "Start the tutorial step", E.Color(0.35, 0.36, 0.5, 1))
  -- Room above the reward button for the guide's hint, clear of the button before it.
  button("btn_reward", panel, 96, 210, 208, 52, "Claim reward", E.Color(0.22, 0.6, 0.38, 1))
  self.rewardInfo = text("reward_info", panel, 16, 270, 368, 44, "", 17, INK, E.RectAlignment.TopLeft, E.RichLabel)

  -- A grid of stars.
  local gridObj, grid = at("stars", panel, 16, 322, 368, 80)
  local g = gridObj:AddComponent(E.GridLayout)
  g.CellSize = v2(64, 36)
  g.Spacing = v2(12, 8)
  g.Columns = 5
  self.stars = {}
  for i = 1, 10 do
    local starObj = node("star " .. i, grid, v2(0, 1), v2(0, 1), v2(0, 1), v2(64, 36), v2(0, 0))
    local s = image(starObj, FIELD, "star")
    s.PreserveAspect = true
    if i == 1 then
      -- The first one fills round and round; the others light up with each reward.
      s.Color = MUTED
      s.Kind = E.ImageKind.Filled
      s.FillDirection = E.FillDirection.Radial
      self.progress = s
    else
      self.stars[#self.stars + 1] = s
    end
  end

  -- The badge reports its taps through UIPointerClick.
  local badgeObj = at("badge", panel, 16, 410, 64, 64)
  image(badgeObj, E.Color(0.55, 0.75, 1, 1), "star")
  badgeObj:AddComponent(F.UIPointerClick)
  self.badgeInfo = text("badge_info", panel, 92, 410, 292, 64, "", 17, INK)

  -- A panel that pulses when asked; UIAnim reports the end of the pulse to the script.
  -- Pivot in the middle, so it pulses about its centre.
  local pulseObj, pulse = node("pulse", panel, v2(0, 1), v2(0, 1), v2(0.5, 0.5), v2(368, 52), v2(16 + 184, -(486 + 26)))
  image(pulseObj, E.Color(0.3, 0.24, 0.44, 1), "panel")
  self.pulseText = text("pulse_text", pulse, 12, 0, 344, 52, "Pulse me", 18, WHITE, E.RectAlignment.Center)
  -- Its clip scales it up and down and, at its end, calls InjectionFunc on the object's components: UIAnim's reports.
  local clip = E.MotionClip.Read("pulse", PULSE_CLIP)
  local player = pulseObj:AddComponent(E.ClipPlayer)
  player.PlayOnStart = false
  player:AddClip(clip, nil)
  local anim = pulseObj:AddComponent(F.UIAnim)
  anim.animObject = self.pulseText.SceneObject
  self.anim = anim
  button("btn_pulse", panel, 16, 550, 368, 44, "Play the pulse", E.Color(0.35, 0.36, 0.5, 1))

  -- The guide mask, over everything, hidden until the step starts.
  local guideObj, guide = fill("guide", root)
  local mask = guideObj:AddComponent(F.GuideOutMask)
  mask.Color = E.Color(0.02, 0.02, 0.05, 0.78)
  guideObj:AddComponent(F.UIPointerClick)
  local hintObj = node("guide_hint", guide, v2(0, 0), v2(0, 0), v2(0.5, 0), v2(420, 60), v2(0, 0))
  self.guideHint = label(hintObj, "", 20, ACCENT, E.RectAlignment.Bottom, E.RichLabel)
  guideObj:SetActive(false)
  self.guide = mask
end

function UIDemo.open()
  local self = setmetatable({ time = 0, rewards = 0, blocked = 0, badgeTaps = 0, pulses = 0 }, UIDemo)
  local rootObj = E.SceneObject("UI demo")
  local root = rootObj:UseRectLayout()
  local canvas = rootObj:AddComponent(E.Canvas)
  canvas.SortOrder = 10
  local scaler = rootObj:AddComponent(E.ResolutionScaler)
  scaler.ReferenceResolution = v2(1280, 720)
  scaler.MatchHeight = 0.5
  self.root = rootObj

  local dimObj = fill("dim", root)
  -- Dark enough that the title behind shows only as a shade between the panels.
  image(dimObj, E.Color(0.02, 0.02, 0.05, 0.94))
  local bannerObj = at("banner", root, 24, 12, 112, 60)
  local banner = bannerObj:AddComponent(E.TextureImage)
  banner.Texture = F.ResourcesHelper.LoadTexture2D("background", "ui_title")
  banner.UVRect = E.Rect(0.3, 0.35, 0.4, 0.35)
  text("heading", root, 152, 10, 900, 36, "<b>UI demo</b>  <size=18><color=#9aa3bb>every widget and helper, scripted in Lua</color></size>", 30, INK, nil, E.RichLabel)
  text("footer", root, 152, 46, 900, 30, "Buttons are wired by <b>LuaBehaviour.InjectionFunc</b> to one click function.  Esc or Close leaves.", 16, MUTED, nil, E.RichLabel)
  button("btn_close", root, 1136, 18, 120, 44, "Close", E.Color(0.6, 0.25, 0.3, 1))

  self:buildSettings(root)
  self:buildList(root)
  self:buildTutorial(root)

  -- One walk over the named objects: keep each by name, and wire every button to the click function below.
  local ui = rootObj:AddComponent(F.LuaBehaviour)
  self.ui = ui
  self.named = {}
  ui:InjectionFunc(function(obj, name) self.named[name] = obj end)
  ui:RegistButtonClick(function(obj, name, tag) self:clicked(name) end)

  self:wire()
  self.list = RecycleList.new(self.view, {
    count = ROWS,
    prepare = function(cell) return cell.Transform:Find("label").SceneObject:GetComponent(E.RichLabel) end,
    fill = function(cell, index, label) self:fillCell(cell, index, label) end,
  })
  for _, cell in ipairs(self.list.cells) do
    cell:GetComponent(F.UIPointerClick):RegistPointerClick(function(obj) self:cellClicked(obj) end)
  end
  self:showSummary()
  self:showRewards()
  self.badgeInfo.Text = "Tap the star: UIPointerClick reports each tap."
  return self
end

function UIDemo:wire()
  local ui = self.ui
  local audio = F.AudioHelper.Instance
  ui:FindSlider("music_volume").ValueChanged:AddListener(function(v) audio.MusicVolume = v self:showSummary() end)
  ui:FindSlider("effect_volume").ValueChanged:AddListener(function(v) audio.SoundVolume = v self:showSummary() end)
  ui:FindToggle("toggle_mute").ValueChanged:AddListener(function(on)
    if on then
      self.saved = { audio.MusicVolume, audio.SoundVolume }
      audio.MusicVolume, audio.SoundVolume = 0, 0
    elseif self.saved ~= nil then
      audio.MusicVolume, audio.SoundVolume = self.saved[1], self.saved[2]
    end
    self.music:SetWithoutNotify(audio.MusicVolume)
    self.effect:SetWithoutNotify(audio.SoundVolume)
    self.music.Interactable, self.effect.Interactable = not on, not on
    self:showSummary()
  end)
  ui:FindToggle("toggle_hints").ValueChanged:AddListener(function() self:showSummary() end)
  ui:FindDropdown("difficulty").ValueChanged:AddListener(function() self:showSummary() end)
  ui:FindInputField("name_input").ValueChanged:AddListener(function() self:showSummary() end)
  ui:FindRichTextInput("motto_input").ValueChanged:AddListener(function() self:showSummary() end)
  ui:FindToggle("toggle_lock").ValueChanged:AddListener(function(on) self.lockCover:SetActive(on) end)
  local hole = self.named["lock_cover"]:AddComponent(F.RaycasValid)
  hole._targetRect = ui:FindRectLayout("toggle_lock")
  self.lockCover:SetActive(false)
  self.guide.SceneObject:GetComponent(F.UIPointerClick):RegistPointerClick(function()
    self.blocked = self.blocked + 1
    self:showRewards()
  end)
  self.named["badge"]:GetComponent(F.UIPointerClick):RegistPointerClick(function(obj, name, tag)
    self.badgeTaps = self.badgeTaps + 1
    self.badgeInfo.Text = string.format("UIPointerClick: %s tapped %d time%s (tag %d)", name, self.badgeTaps, self.badgeTaps == 1 and "" or "s", tag)
  end)
  self.anim:RegistAnimEndCallFun(function(obj)
    self.pulses = self.pulses + 1
    obj:GetComponent(E.Label).Text = string.format("UIAnim: the pulse ended (%d)", self.pulses)
  end)
end

local EVEN, ODD = E.Color(0.2, 0.22, 0.28, 1), E.Color(0.17, 0.19, 0.24, 1)

function UIDemo:fillCell(cell, index, label)
  label.Text = string.format("Row <b>%d</b> <color=#8a93aa>of %s</color>", index + 1, ROWS_SHOWN)
  cell:GetComponent(E.SpriteImage).Color = index % 2 == 0 and EVEN or ODD
end

function UIDemo:cellClicked(cell)
  local row = self.list:rowOf(cell)
  if row ~= nil then self.picked = row end
end

function UIDemo:showSummary()
  local names = { "Relaxed", "Normal", "Hard", "Nightmare" }
  local name = self.name.Text
  if name == "" then name = "<color=#8a93aa>nobody yet</color>" end
  self.musicValue.Text = string.format("%d", math.floor(self.music.Value * 100 + 0.5))
  self.effectValue.Text = string.format("%d", math.floor(self.effect.Value * 100 + 0.5))
  self.summary.Text = string.format("Music <b>%d%%</b>, effects <b>%d%%</b>%s\n%s, hints %s\n%s, %s",
    math.floor(self.music.Value * 100 + 0.5), math.floor(self.effect.Value * 100 + 0.5),
    self.mute.IsOn and " <color=#ff7777>(muted)</color>" or "",
    names[self.difficulty.Value + 1], self.hints.IsOn and "on" or "off", name, self.motto.Text)
end

function UIDemo:showRewards()
  self.rewardInfo.Text = string.format("Rewards claimed: <b>%d</b>\nClicks the mask swallowed: %d", self.rewards, self.blocked)
  if self.stars ~= nil then
    for i, s in ipairs(self.stars) do s.Color = i <= self.rewards and ACCENT or FIELD end
  end
end

function UIDemo:startTutorial()
  local target = self.ui:FindRectLayout("btn_reward")
  self.guide._targetRect = target
  self.guide.SceneObject:SetActive(true)
  -- The hint sits above the hole, in the mask's own space from its bottom left.
  local corners = target.WorldCorners
  local top = self.guide.Transform:InverseTransformPoint(corners[1])
  local right = self.guide.Transform:InverseTransformPoint(corners[2])
  local hint = self.guideHint.SceneObject.Transform
  local rect = self.guide.Transform.Rect
  hint.AnchoredPosition = v2((top.x + right.x) / 2 - rect.x, top.y - rect.y + 12)
  self.guideHint.Text = self.hints.IsOn and "<b>Only this button takes clicks now</b>" or ""
  self.blocked = 0
  self:showRewards()
end

function UIDemo:clicked(name)
  F.AudioHelper.Instance:PlaySound("click", "audio")
  if name == "btn_close" then
    self:close()
  elseif name == "btn_top" then
    self.list:scrollTo(0)
  elseif name == "btn_end" then
    self.list:scrollTo(ROWS)
  elseif name == "btn_jump" then
    self.list:scrollTo(math.random(0, ROWS - 1))
  elseif name == "btn_tutorial" then
    self:startTutorial()
  elseif name == "btn_reward" then
    self.rewards = self.rewards + 1
    if self.guide.SceneObject.ActiveSelf then self.guide.SceneObject:SetActive(false) end
    self:showRewards()
  elseif name == "btn_pulse" then
    self.ui:FindAnimation("pulse"):Play("pulse")
    self.pulseText.Text = "Pulsing..."
  end
end

function UIDemo:close()
  if self.closed then return end
  self.closed = true
  if F.OnScreenKeyboard.IsInit() then F.OnScreenKeyboard.Instance:Hide() end
  E.EngineObject.Destroy(self.root)
end

-- Per frame, from the title's update; returns "closed" once the demo has gone.
function UIDemo:update(dt)
  if self.closed then return "closed" end
  self.time = self.time + dt
  self.progress.FillAmount = (self.time / 3) % 1
  local first = self.list:firstRow()
  self.listInfo.Text = string.format("rows %d-%d in view, %d cells%s", first + 1, math.min(first + 12, ROWS), #self.list.cells,
    self.picked ~= nil and string.format(", tapped row %d", self.picked + 1) or "")
  local keyboardOpen = F.OnScreenKeyboard.IsInit() and F.OnScreenKeyboard.Instance.IsOpen
  if E.Input.GetKeyDown(E.KeyCode.Escape) and not keyboardOpen and E.GameRuntime.Current.UI.Events.Focused == nil then self:close() end
  if self.closed then return "closed" end
end

return UIDemo
