using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The sound device. Without one (no sound card, no sound server) it says so once in the log and gives silent voices
/// that keep time like the headless ones, so games behave the same. A clip that cannot be decoded also plays silently.
/// </summary>
public sealed class RaylibAudio : IAudioDevice
{
    private readonly HeadlessAudio silent = new();
    private readonly List<RaylibVoice> voices = new();
    private readonly ConditionalWeakTable<AudioClip, object> reported = new();
    private bool disposed;

    /// <summary>Opens the default sound device; <paramref name="open"/> false gives a silent device without trying.</summary>
    public RaylibAudio(bool open = true)
    {
        if (!open) return;
        RaylibLog.Install();
        AlsaMessages.Silence();
        RaylibLog.BeginCapture();
        RL.InitAudioDevice();
        var messages = RaylibLog.EndCapture();
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            var reason = messages.Count > 0 ? $" ({messages[^1]})" : "";
            EngineLog.Warning($"no sound device could be opened{reason}; audio plays silently");
        }
    }

    public bool IsAvailable { get; }

    /// <summary>Voices playing through the device (not counting silent ones).</summary>
    public int VoiceCount => voices.Count;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsAvailable) return silent.CreateVoice(clip);
        var voice = RaylibVoice.Open(clip, this);
        if (voice is not null)
        {
            voices.Add(voice);
            return voice;
        }
        if (!reported.TryGetValue(clip, out _))
        {
            reported.Add(clip, clip);
            EngineLog.Warning($"audio clip \"{clip.Name}\" ({clip.Format}, {clip.Data.Length} bytes) could not be decoded; it plays silently");
        }
        return silent.CreateVoice(clip);
    }

    public void Update(float unscaledDeltaTime)
    {
        silent.Update(unscaledDeltaTime);
        foreach (var v in voices) v.Update();
    }

    internal void Forget(RaylibVoice voice) => voices.Remove(voice);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.ToArray()) v.Dispose();
        silent.Dispose();
        if (IsAvailable) RL.CloseAudioDevice();
    }
}
