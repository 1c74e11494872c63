using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The sound device. Without one (no sound card, no sound server) it says so once in the log and gives silent voices
/// that keep time like the headless ones, so games behave the same. A clip that cannot be decoded also plays silently.
/// </summary>
public sealed class RaylibAudio : IAudioDevice
{
    /// <summary>Updates between sweeps that free the samples of clips no voice uses and that were destroyed or collected.</summary>
    private const int SweepInterval = 600;

    private readonly HeadlessAudio silent = new();
    private readonly List<RaylibVoice> voices = new();
    private readonly ConditionalWeakTable<AudioClip, ClipSamples> decoded = new();
    private readonly List<ClipSamples> allDecoded = new();
    private readonly ConditionalWeakTable<AudioClip, object> undecodable = new();
    private int updates;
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

    /// <summary>Clips held decoded for the device.</summary>
    public int DecodedClipCount => allDecoded.Count;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsAvailable) return silent.CreateVoice(clip);
        if (Samples(clip) is not { } samples) return silent.CreateVoice(clip);
        var voice = new RaylibVoice(this, samples);
        voices.Add(voice);
        return voice;
    }

    private ClipSamples? Samples(AudioClip clip)
    {
        if (decoded.TryGetValue(clip, out var known)) return known;
        if (undecodable.TryGetValue(clip, out _)) return null;
        var samples = ClipSamples.Decode(clip);
        if (samples is null)
        {
            undecodable.Add(clip, clip);
            EngineLog.Warning($"audio clip \"{clip.Name}\" ({clip.Format}, {clip.Data.Length} bytes) could not be decoded; it plays silently");
            return null;
        }
        decoded.Add(clip, samples);
        allDecoded.Add(samples);
        return samples;
    }

    public void Update(float unscaledDeltaTime)
    {
        silent.Update(unscaledDeltaTime);
        foreach (var v in voices) v.Update(unscaledDeltaTime);
        if (++updates % SweepInterval == 0) Sweep();
    }

    /// <summary>Frees decoded clips that no voice uses and whose clip was destroyed or collected.</summary>
    public void Sweep()
    {
        for (int i = allDecoded.Count - 1; i >= 0; i--)
        {
            var s = allDecoded[i];
            if (s.Users > 0) continue;
            bool alive = s.Owner.TryGetTarget(out var clip);
            if (alive && !clip!.IsDestroyed) continue;
            if (alive) decoded.Remove(clip!);
            allDecoded.RemoveAt(i);
            s.Dispose();
        }
    }

    internal void Forget(RaylibVoice voice) => voices.Remove(voice);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var s in allDecoded) s.Dispose();
        allDecoded.Clear();
        decoded.Clear();
        silent.Dispose();
        if (IsAvailable) RL.CloseAudioDevice();
    }
}
