namespace Vorn.Engine;

/// <summary>Silent audio whose voices keep time as if they played.</summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly List<HeadlessVoice> voices = new();

    public bool IsAvailable => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new HeadlessVoice(clip, this);
        voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        // Advancing a voice never adds or removes one, so no copy of the list is needed.
        for (int i = 0; i < voices.Count; i++) voices[i].Advance(unscaledDeltaTime);
    }

    internal void Forget(HeadlessVoice v) => voices.Remove(v);

    public void Dispose() => voices.Clear();
}

/// <summary>A voice that advances its position by real time and stops (or wraps, when looping) at the clip's end.</summary>
public sealed class HeadlessVoice(AudioClip clip, HeadlessAudio device) : IAudioVoice
{
    private bool paused;

    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public float Time { get; private set; }

    public void Play(float fromSeconds) { Time = System.Math.Clamp(fromSeconds, 0, clip.Length); IsPlaying = true; paused = false; }
    public void Stop() { IsPlaying = false; paused = false; Time = 0; }
    public void Pause() { if (IsPlaying) { paused = true; IsPlaying = false; } }
    public void Resume() { if (paused) { paused = false; IsPlaying = true; } }

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        Time += dt;
        if (Time < clip.Length) return;
        if (Loop && clip.Length > 0) Time %= clip.Length;
        else { Time = 0; IsPlaying = false; }
    }

    public void Dispose() { Stop(); device.Forget(this); }
}
