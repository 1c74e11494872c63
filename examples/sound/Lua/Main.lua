-- Sound: an audio source plays a clip from the Resources folder; the game waits for it to end.
local E = host.Vorn.Engine
local log = E.EngineLog.Info

local speaker = E.SceneObject("Speaker"):AddComponent(E.AudioSource)
speaker.Clip = E.BuiltinResources.Load("Sounds/beep", E.AudioClip) -- Resources/Sounds/beep.wav
speaker.Volume = 0.8
speaker:Play()
local started = E.Time.TimeSinceStart
log(string.format("playing %s, %.2f s long: %s", speaker.Clip.Name, speaker.Clip.Length, tostring(speaker.IsPlaying)))

GameMain = {}

function GameMain.update(dt)
  if not speaker.IsPlaying then
    log(string.format("the beep ended after %.2f s", E.Time.TimeSinceStart - started))
    speaker:PlayOneShot(speaker.Clip, 0.5) -- once more on top of the source, at half its volume
    E.Application.Quit()
  end
end
