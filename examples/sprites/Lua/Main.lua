-- Sprites and text: a sprite from the Resources folder, drawn twice as large, and a label above it.
local E = host.Vorn.Engine
local log = E.EngineLog.Info

local ship = E.SceneObject("Ship")
local renderer = ship:AddComponent(E.SpriteRenderer)
renderer.Sprite = E.BuiltinResources.Load("Sprites/ship", E.Sprite) -- Resources/Sprites/ship.png
ship.Transform.LocalScale = E.Vector3(2, 2, 1)
log("the ship sprite is " .. tostring(renderer.Sprite.Size) .. " units")

local title = E.SceneObject("Title")
title.Transform.Position = E.Vector3(0, 2.5, 0)
local label = title:AddComponent(E.TextLabel)
label.Text = "Hello, sprites"
label.FontSize = 0.8
label.Color = E.Color(0.6, 0.9, 1, 1)
log("the label says " .. label.Text .. ", aligned " .. E.TextAlignment[label.Alignment])

-- A score in the top left corner: UI, laid out in pixels below a canvas that covers the screen.
local hud = E.SceneObject("HUD")
hud:UseRectLayout()
hud:AddComponent(E.Canvas)
local corner = E.SceneObject("Score")
local rect = corner:UseRectLayout()
rect:SetParent(hud.Transform)
rect.AnchorMin, rect.AnchorMax, rect.Pivot = E.Vector2(0, 1), E.Vector2(0, 1), E.Vector2(0, 1) -- pinned to the top left
rect.SizeDelta = E.Vector2(300, 50)
rect.AnchoredPosition = E.Vector2(20, -20) -- 20 pixels in from each edge
local score = corner:AddComponent(E.Label)
score.Text = "Score: 0"
score.FontSize = 36 -- a UI label's size is in pixels; a text label's above is in world units
log("the score label is " .. tostring(rect.SizeDelta) .. " pixels")

GameMain = {}
