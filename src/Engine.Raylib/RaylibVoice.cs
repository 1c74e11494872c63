using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// One clip playing as a stream: decoded as it plays, so it can start at any position, loop, and report its time.
/// The stream reads from a native copy of the clip's file that lives as long as the voice.
/// </summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudio device;
    private readonly float length;
    private Raylib_cs.Music music;
    private void* data;
    private float volume = 1f;
    private bool paused;
    private bool disposed;

    private RaylibVoice(RaylibAudio device, Raylib_cs.Music music, void* data, float length)
    {
        this.device = device;
        this.music = music;
        this.data = data;
        this.length = length;
        this.music.Looping = false;
    }

    /// <summary>A voice for <paramref name="clip"/>, or absent when its data cannot be decoded.</summary>
    public static RaylibVoice? Open(AudioClip clip, RaylibAudio device)
    {
        if (clip.Data.Length == 0) return null;
        var fileType = clip.Format.Equals("ogg", StringComparison.OrdinalIgnoreCase) ? ".ogg" : ".wav";
        var copy = NativeMemory.Alloc((nuint)clip.Data.Length);
        clip.Data.CopyTo(new Span<byte>(copy, clip.Data.Length));
        Raylib_cs.Music music;
        var type = Marshal.StringToHGlobalAnsi(fileType);
        try { music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)copy, clip.Data.Length); }
        finally { Marshal.FreeHGlobal(type); }
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(copy);
            return null;
        }
        float length = music.Stream.SampleRate > 0 ? (float)music.FrameCount / music.Stream.SampleRate : clip.Length;
        return new RaylibVoice(device, music, copy, length);
    }

    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "volume must be a finite number from 0 to 1");
            volume = System.Math.Clamp(value, 0f, 1f);
            if (!disposed) RL.SetMusicVolume(music, volume);
        }
    }

    // The stream reads this flag from the struct passed to each update, so the field is the setting.
    public bool Loop { get => music.Looping; set => music.Looping = value; }

    public bool IsPlaying => !disposed && RL.IsMusicStreamPlaying(music);

    public float Time => disposed ? 0 : System.Math.Clamp(RL.GetMusicTimePlayed(music), 0f, length);

    public void Play(float fromSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        RL.StopMusicStream(music);
        RL.SetMusicVolume(music, volume);
        RL.PlayMusicStream(music);
        float from = float.IsFinite(fromSeconds) ? System.Math.Clamp(fromSeconds, 0f, length) : 0f;
        if (from > 0) RL.SeekMusicStream(music, from);
        paused = false;
        // Fill the first buffers now rather than a frame later.
        RL.UpdateMusicStream(music);
    }

    public void Stop()
    {
        if (disposed) return;
        RL.StopMusicStream(music);
        paused = false;
    }

    public void Pause()
    {
        if (disposed || !IsPlaying) return;
        RL.PauseMusicStream(music);
        paused = true;
    }

    public void Resume()
    {
        if (disposed || !paused) return;
        RL.ResumeMusicStream(music);
        paused = false;
    }

    /// <summary>Decodes what the stream will need next; called once per frame.</summary>
    internal void Update()
    {
        // Updating a stopped stream would refill its buffers and move its clock.
        if (!disposed && !paused && RL.IsMusicStreamPlaying(music)) RL.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RL.StopMusicStream(music);
        RL.UnloadMusicStream(music);
        NativeMemory.Free(data);
        data = null;
        device.Forget(this);
    }
}
