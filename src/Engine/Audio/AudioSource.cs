namespace Vorn.Engine;

/// <summary>
/// Plays a clip on its object through a voice of the platform's audio device, with any number of one-shot clips on top.
/// Voices exist only while the source runs: disabling the source, deactivating its object or destroying it
/// stops and releases them all.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private IAudioVoice? voice;
    private readonly List<(IAudioVoice Voice, float Scale)> oneShots = new();
    private bool paused;          // the clip's voice is held by Pause
    private bool oneShotsPaused;  // the one-shot voices are held by Pause
    private float startAt;

    /// <summary>The clip that <see cref="Play"/> plays. Changing it stops what the source is playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            ReleaseMain();
            clip = value;
        }
    }

    /// <summary>Loudness from 0 (silent) to 1 (full), default 1; applies at once, one-shots included (times their scale).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "volume must be a finite number from 0 to 1");
            volume = value;
            if (voice is not null) voice.Volume = value;
            foreach (var (v, scale) in oneShots) v.Volume = OneShotVolume(scale);
        }
    }

    /// <summary>Whether <see cref="Clip"/> starts over when it ends. Default false.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>Whether the source plays <see cref="Clip"/> by itself each time it starts running (created or enabled on an active object). Default false.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>
    /// Playback position of <see cref="Clip"/> in seconds, from 0 to the clip's length. Setting it while playing or paused seeks;
    /// while stopped it sets where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => voice is not null && (voice.IsPlaying || paused) ? voice.Time : startAt;
        set
        {
            if (!float.IsFinite(value) || value < 0 || (clip is not null && value > clip.Length))
                throw new ArgumentOutOfRangeException(nameof(value), value, clip is null
                    ? "time must be a finite number of 0 seconds or more"
                    : $"time must be a finite number from 0 to the clip's length ({clip.Length} s)");
            if (voice is not null && voice.IsPlaying) voice.Play(value);
            else if (voice is not null && paused) { voice.Play(value); voice.Pause(); }
            else startAt = value;
        }
    }

    /// <summary>Whether <see cref="Clip"/> is playing now (false while paused and once a clip that does not loop has ended). One-shots do not count.</summary>
    public bool IsPlaying => voice is not null && voice.IsPlaying;

    /// <summary>
    /// Plays <see cref="Clip"/> from the start (or from a position set through <see cref="Time"/> while stopped),
    /// restarting it when it already plays. A source that does not run, or has no clip, logs a warning and plays nothing.
    /// </summary>
    public void Play()
    {
        if (!CanPlay("play")) return;
        if (clip is null)
        {
            EngineLog.Warning($"audio source \"{Name}\" has no clip to play");
            return;
        }
        voice ??= CreateVoice(clip);
        if (voice is null) return;
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Play(System.Math.Min(startAt, clip.Length));
        startAt = 0;
        paused = false;
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        voice?.Stop();
        ReleaseOneShots();
        paused = false;
        startAt = 0;
    }

    /// <summary>Holds the clip and the one-shots where they are, until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (voice is not null && voice.IsPlaying) { voice.Pause(); paused = true; }
        foreach (var (v, _) in oneShots) v.Pause();
        oneShotsPaused = oneShots.Count > 0;
    }

    /// <summary>Resumes what <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        if (paused) { voice?.Resume(); paused = false; }
        if (oneShotsPaused) foreach (var (v, _) in oneShots) v.Resume();
        oneShotsPaused = false;
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once on top of whatever the source plays, at <see cref="Volume"/> times
    /// <paramref name="volumeScale"/> (0 or more; the product is capped at 1). It changes neither <see cref="Clip"/> nor <see cref="IsPlaying"/>.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!(volumeScale >= 0) || !float.IsFinite(volumeScale))
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "volume scale must be a finite number of 0 or more");
        if (!CanPlay("play a one-shot")) return;
        ReleaseFinishedOneShots();
        var v = CreateVoice(oneShot);
        if (v is null) return;
        v.Loop = false;
        v.Volume = OneShotVolume(volumeScale);
        v.Play(0);
        oneShots.Add((v, volumeScale));
    }

    /// <summary>The voice of <see cref="Clip"/>, once played and until released.</summary>
    internal IAudioVoice? ClipVoice => voice;

    /// <summary>One-shot voices not yet released (finished ones go at the next one-shot or at stop).</summary>
    internal IReadOnlyList<IAudioVoice> OneShotVoices => oneShots.ConvertAll(o => o.Voice);

    protected override void OnEnable()
    {
        if (PlayOnStart && clip is not null) Play();
    }

    protected override void OnDisable() => ReleaseAll();

    protected override void OnDestroy() => ReleaseAll();

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        EngineLog.Warning($"audio source \"{(IsDestroyed ? "(destroyed)" : Name)}\" cannot {what}: it is disabled, destroyed or its object is inactive");
        return false;
    }

    private IAudioVoice? CreateVoice(AudioClip c)
    {
        try { return GameRuntime.Current.Platform.Audio.CreateVoice(c); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"audio source \"{Name}\" cannot play clip \"{c.Name}\": {e.Message}");
            return null;
        }
    }

    private float OneShotVolume(float scale) => System.Math.Min(volume * scale, 1f);

    private void ReleaseFinishedOneShots()
    {
        // A held voice is not playing either, but it has not finished.
        if (oneShotsPaused) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i].Voice;
            if (v.IsPlaying) continue;
            v.Dispose();
            oneShots.RemoveAt(i);
        }
    }

    private void ReleaseMain()
    {
        voice?.Dispose();
        voice = null;
        paused = false;
        startAt = 0;
    }

    private void ReleaseOneShots()
    {
        foreach (var (v, _) in oneShots) v.Dispose();
        oneShots.Clear();
        oneShotsPaused = false;
    }

    private void ReleaseAll()
    {
        ReleaseMain();
        ReleaseOneShots();
    }
}
