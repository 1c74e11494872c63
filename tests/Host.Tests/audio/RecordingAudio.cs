using Vorn.Engine;

namespace Vorn.Host.Tests.Audio;

/// <summary>The headless audio device, noting every voice it makes so tests can see what was played and whether it still plays.</summary>
internal sealed class RecordingAudio : IAudioDevice
{
    private readonly HeadlessAudio device = new();

    public List<(string Clip, IAudioVoice Voice)> Voices { get; } = new();

    public bool IsAvailable => device.IsAvailable;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = device.CreateVoice(clip);
        Voices.Add((clip.Name, voice));
        return voice;
    }

    public void Update(float unscaledDeltaTime) => device.Update(unscaledDeltaTime);

    public void Dispose() => device.Dispose();
}

/// <summary>The headless platform with <see cref="RecordingAudio"/> in place of its own audio device.</summary>
internal sealed class RecordingPlatform : IPlatform
{
    private readonly HeadlessPlatform inner = new();

    public RecordingAudio Audio { get; } = new();

    public IWindow Window => inner.Window;
    public IGraphicsDevice Graphics => inner.Graphics;
    public IInputDevice Input => inner.Input;
    IAudioDevice IPlatform.Audio => Audio;

    public void Dispose()
    {
        Audio.Dispose();
        inner.Dispose();
    }
}
