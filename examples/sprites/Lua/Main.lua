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

GameMain = {}
