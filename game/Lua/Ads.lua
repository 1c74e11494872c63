-- Rewarded videos: starts the ad SDK once at boot, keeps the game's one rewarded video loading, and hands every event
-- to the screen that listens. The host delivers the events on the main thread, in the order the SDK reported them.
local E = host.Vorn.Engine
local F = host.vorn.framework

local Ads = {}

local video = nil
local listener = nil
-- From a show until its video has closed, or failed before it started: the game under the video leaves input alone.
local showing = false
local started = false

local function onEvent(name)
  if name == "onAdVideoStartEvent" then
    started = true
  elseif name == "onAdVideoClosedEvent" or (name == "onAdVideoPlayFail" and not started) then
    showing, started = false, false
  end
  if listener ~= nil then listener(name) end
end

-- Starts the SDK and the loading of the rewarded video; the object carrying them is kept across scene loads.
function Ads.start()
  if video ~= nil then return end
  local holder = E.SceneObject("Ads")
  holder:AddComponent(host.GameAdManger):initSDK()
  video = holder:AddComponent(F.GameAdVido)
  video:RegisAdCallFun(onEvent)
  video:loadVideo()
end

-- `fn(eventName)` hears every event from now on; nil stops.
function Ads.listen(fn)
  listener = fn
end

function Ads.ready()
  return video ~= nil and not showing and video:isAdReady()
end

-- Shows the loaded video; false when none is ready.
function Ads.show()
  if video == nil or showing or not video:showVideo() then return false end
  showing = true
  return true
end

-- Whether a video is being shown (from the show until it closes).
function Ads.showing()
  return showing
end

-- Whether an ad screen (the video, or the SDK's consent dialog) has the player's attention, so keys and clicks are its.
function Ads.busy()
  return showing or E.SceneObject.Find("Ad Consent Dialog") ~= nil
end

return Ads
