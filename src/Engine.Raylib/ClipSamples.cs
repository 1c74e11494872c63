using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// A clip decoded once for the sound device: its samples and a sound that voices of the clip play as aliases,
/// so one-shot effects do not decode their file again each time. Freed when no voice uses it and the clip is gone.
/// </summary>
internal sealed unsafe class ClipSamples : IDisposable
{
    private Raylib_cs.Wave wave;
    private Raylib_cs.Sound sound;
    private bool disposed;

    private ClipSamples(AudioClip clip, Raylib_cs.Wave wave, Raylib_cs.Sound sound)
    {
        Owner = new WeakReference<AudioClip>(clip);
        this.wave = wave;
        this.sound = sound;
        Frames = wave.SampleCount;
        Length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f;
    }

    public WeakReference<AudioClip> Owner { get; }

    /// <summary>Voices playing this clip now.</summary>
    public int Users { get; set; }

    /// <summary>Seconds, from the decoded samples.</summary>
    public float Length { get; }

    public uint Frames { get; }

    /// <summary>The decoded clip, or absent when its data is not a WAV or Ogg Vorbis file the device can read.</summary>
    public static ClipSamples? Decode(AudioClip clip)
    {
        if (clip.Data.Length == 0) return null;
        var fileType = clip.Format.Equals("ogg", StringComparison.OrdinalIgnoreCase) ? ".ogg" : ".wav";
        var type = Marshal.StringToHGlobalAnsi(fileType);
        Raylib_cs.Wave wave;
        try
        {
            fixed (byte* data = clip.Data) wave = RL.LoadWaveFromMemory((sbyte*)type, data, clip.Data.Length);
        }
        finally { Marshal.FreeHGlobal(type); }
        if (!RL.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            if (wave.Data != null) RL.UnloadWave(wave);
            return null;
        }
        var sound = RL.LoadSoundFromWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            RL.UnloadWave(wave);
            return null;
        }
        return new ClipSamples(clip, wave, sound);
    }

    /// <summary>A sound sharing this clip's samples, from the start.</summary>
    public Raylib_cs.Sound Alias() => RL.LoadSoundAlias(sound);

    /// <summary>A sound of its own holding the clip from <paramref name="frame"/> to the end (the device cannot start a sound part way).</summary>
    public Raylib_cs.Sound From(uint frame)
    {
        var part = RL.WaveCopy(wave);
        RL.WaveCrop(ref part, (int)frame, (int)Frames);
        var s = RL.LoadSoundFromWave(part);
        RL.UnloadWave(part);
        return s;
    }

    public uint SampleRate => wave.SampleRate;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RL.UnloadSound(sound);
        RL.UnloadWave(wave);
    }
}
