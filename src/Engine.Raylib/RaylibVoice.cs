using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// One clip playing through the device as a whole-clip sound (streams end early on clips shorter than their buffers).
/// The device reports only whether a sound plays, so the position is kept here from the frame times, as the headless
/// voices keep it; when the device has finished first, the voice has too.
/// </summary>
/// <remarks>
/// Starting part way plays a copy of the clip cut at that point. Looping restarts the clip when the device reports its end,
/// which can leave a gap of up to one frame at each turn.
/// </remarks>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudio device;
    private readonly ClipSamples samples;
    private Raylib_cs.Sound sound;
    private bool ownsSound;
    private bool hasSound;
    private float volume = 1f;
    private float time;
    private bool playing, paused, disposed;

    internal RaylibVoice(RaylibAudio device, ClipSamples samples)
    {
        this.device = device;
        this.samples = samples;
        samples.Users++;
    }

    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "volume must be a finite number from 0 to 1");
            volume = System.Math.Clamp(value, 0f, 1f);
            if (hasSound) RL.SetSoundVolume(sound, volume);
        }
    }

    public bool Loop { get; set; }

    public bool IsPlaying => playing && !paused;

    public float Time => System.Math.Min(time, samples.Length);

    public void Play(float fromSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        float from = float.IsFinite(fromSeconds) ? System.Math.Clamp(fromSeconds, 0f, samples.Length) : 0f;
        uint frame = (uint)(from * samples.SampleRate);
        Start(frame < samples.Frames ? frame : 0);
        time = frame < samples.Frames ? from : 0f;
    }

    public void Stop()
    {
        if (hasSound) RL.StopSound(sound);
        playing = paused = false;
        time = 0;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        RL.PauseSound(sound);
        paused = true;
    }

    public void Resume()
    {
        if (!paused) return;
        RL.ResumeSound(sound);
        paused = false;
    }

    /// <summary>Advances the position by a frame's real time; ends or restarts the voice at the clip's end.</summary>
    internal void Update(float dt)
    {
        if (!IsPlaying) return;
        time += dt;
        // The kept position decides, so voices end and wrap exactly as the headless ones do; a device that finished
        // sooner (after a stall) ends the turn early.
        if (time < samples.Length && RL.IsSoundPlaying(sound)) return;
        if (Loop && samples.Length > 0)
        {
            time = time >= samples.Length ? time % samples.Length : 0f;
            Start(0);
        }
        else
        {
            RL.StopSound(sound);
            playing = false;
            time = 0;
        }
    }

    private void Start(uint frame)
    {
        // A sound cut part way is made for this start; from the top, the clip's shared samples are used.
        if (hasSound && (ownsSound || frame > 0)) FreeSound();
        if (!hasSound || frame > 0)
        {
            sound = frame > 0 ? samples.From(frame) : samples.Alias();
            ownsSound = frame > 0;
            hasSound = true;
        }
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
        playing = true;
        paused = false;
    }

    private void FreeSound()
    {
        RL.StopSound(sound);
        if (ownsSound) RL.UnloadSound(sound);
        else RL.UnloadSoundAlias(sound);
        hasSound = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (hasSound) FreeSound();
        playing = paused = false;
        samples.Users--;
        device.Forget(this);
    }
}
