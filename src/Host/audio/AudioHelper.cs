using System.Collections;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Plays the game's music and sound effects: one source for music, switched between tracks with a one-second fade out
/// and fade in (game time, so the switch stalls while the time scale is 0), and one default source for effects, played
/// once on top of what it plays. The two volumes (0 to 1, default 0.5) persist in the preferences store under "Music" and
/// "Effect". Clips loaded by name are cached per kind for the life of the service. Main thread only.
/// </summary>
/// <remarks>
/// The two sources sit on the child objects "Music" and "Sound", made at creation unless a scene supplies them through the
/// fields <c>_asMusic</c> and <c>_asSound</c>. A named clip that is missing is quietly not played and looked up again on the
/// next call; one that its bundle holds but that does not decode is reported once by a warning naming it and not tried
/// again. For <see cref="LoadAudioAsync"/> of a name its table already holds, the table keeps the clip it has: no load
/// starts and the callback gets the held clip at once; a load already under way that finishes later also hands on the held clip.
/// </remarks>
public class AudioHelper : ComponentSingleton<AudioHelper>
{
    /// <summary>Preferences key of the music volume; also the name of the music bus and clip kind.</summary>
    public const string MusicVolumeStorageKey = "Music";

    /// <summary>Preferences key of the effect volume; also the name of the effect bus and clip kind.</summary>
    public const string SoundVolumeStorageKey = "Effect";

    /// <summary>Volume read when none is stored.</summary>
    internal const float DefaultVolume = 0.5f;

    /// <summary>Seconds of game time of each half of a music switch (fade out, then fade in).</summary>
    internal const float FadeDuration = 1f;

    internal const string BrokenClipMessage = "audio clip \"{0}\" of bundle \"{1}\" is in the bundle but cannot be decoded; it is not played";

    [SceneField] private AudioSource? _asMusic;
    [SceneField] private AudioSource? _asSound;
    private Dictionary<string, AudioClip>? _soundClipDict;
    private Dictionary<string, AudioClip>? _musicClipDict;
    private Routine? _playMusicCoroutine;
    // Bundle and clip names that were found but did not decode: warned about once, never loaded again.
    private readonly HashSet<(string Bundle, string Clip)> brokenClips = new();

    /// <summary>The music volume stored under "Music", 0.5 if none. Writing clamps to 0..1 (not a finite number: 0), applies it to the music source and stores it.</summary>
    public float MusicVolume
    {
        get => ReadVolume(MusicVolumeStorageKey);
        set => WriteVolume(MusicVolumeStorageKey, MusicSource, value);
    }

    /// <summary>The effect volume stored under "Effect", 0.5 if none. Writing clamps to 0..1 (not a finite number: 0), applies it to the effect source and stores it.</summary>
    public float SoundVolume
    {
        get => ReadVolume(SoundVolumeStorageKey);
        set => WriteVolume(SoundVolumeStorageKey, SoundSource, value);
    }

    /// <summary>The source that plays the music.</summary>
    internal AudioSource MusicSource => _asMusic ??= MakeSource("Music");

    /// <summary>The default source of effects.</summary>
    internal AudioSource SoundSource => _asSound ??= MakeSource("Sound");

    /// <summary>
    /// Sets the volume of the bus "Music" or "Effect" (compared exactly): stores it as <see cref="MusicVolume"/> or
    /// <see cref="SoundVolume"/> does and applies it to the bus's source. Any other name changes nothing.
    /// </summary>
    /// <remarks>The source gets the clamped value too: the engine's sources take only volumes from 0 to 1.</remarks>
    public void SetBusVol(string sourceName, float volume)
    {
        if (sourceName == MusicVolumeStorageKey)
        {
            MusicVolume = volume;
            MusicSource.Volume = MusicVolume;
        }
        else if (sourceName == SoundVolumeStorageKey)
        {
            SoundVolume = volume;
            SoundSource.Volume = SoundVolume;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once on the effect source at the stored effect volume; an absent clip plays nothing.</summary>
    public void PlaySound(AudioClip? clip) => PlaySound(clip, SoundSource);

    /// <summary>Sets <paramref name="audioSource"/>'s volume to the stored effect volume and plays <paramref name="clip"/> once on top of what it plays.</summary>
    public void PlaySound(AudioClip? clip, AudioSource? audioSource)
    {
        if (!IsAlive(audioSource)) return;
        audioSource!.Volume = SoundVolume;
        if (IsAlive(clip)) audioSource.PlayOneShot(clip!);
    }

    /// <summary>Plays the effect <paramref name="clipName"/> of bundle <paramref name="bundleName"/> on the effect source, loading it on first use.</summary>
    public void PlaySound(string clipName, string bundleName) => PlaySound(clipName, bundleName, SoundSource);

    /// <summary>Plays the named effect on <paramref name="audioSource"/> at the stored effect volume, loading it on first use.</summary>
    public void PlaySound(string clipName, string bundleName, AudioSource? audioSource)
    {
        if (!IsAlive(audioSource)) return;
        audioSource!.Volume = SoundVolume;
        Play(clipName, bundleName, SoundClips, audioSource, PlaySound);
    }

    /// <summary>
    /// Starts the music with <paramref name="clip"/>, looping, when the music source has no clip yet; otherwise switches to
    /// it with a fade out and a fade in (also when it is the clip playing). Any switch under way stops where it is first.
    /// An absent clip changes nothing.
    /// </summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (!IsAlive(clip)) return;
        StopPlayMusicCoroutine();
        var source = MusicSource;
        if (source.Clip is null)
        {
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            return;
        }
        StartPlayMusicCoroutine(clip!);
    }

    /// <summary>Starts or switches to the music <paramref name="clipName"/> of bundle <paramref name="bundleName"/>, loading it on first use.</summary>
    public void PlayMusic(string clipName, string bundleName) => Play(clipName, bundleName, MusicClips, MusicSource, PlayMusic);

    /// <summary>
    /// Loads the clip <paramref name="assetName"/> of bundle <paramref name="bundleName"/> in the background and enters it in
    /// the table of <paramref name="SoundType"/> ("Effect" or "Music", compared exactly), then hands it to
    /// <paramref name="callBack"/>. Any other kind loads the clip but stores nothing and does not call back. A name the
    /// table already holds keeps its clip, and <paramref name="callBack"/> gets that one at once. The clip is not played.
    /// </summary>
    public void LoadAudioAsync(string assetName, string bundleName, string SoundType, Action<AudioClip>? callBack)
    {
        if (assetName is null) return;
        var table = TableOf(SoundType);
        if (table is not null && table.TryGetValue(assetName, out var held))
        {
            callBack?.Invoke(held);
            return;
        }
        GameAssetHelper.LoadAssetAsync<AudioClip>(assetName, bundleName, clip =>
        {
            if (!IsAlive(clip) || TableOf(SoundType) is not { } chosen) return;
            if (!chosen.TryAdd(assetName, clip)) clip = chosen[assetName];
            callBack?.Invoke(clip);
        });
    }

    /// <summary>Empties and drops both clip tables; the named operations must not be used afterwards.</summary>
    public void Destroy()
    {
        _soundClipDict?.Clear();
        _musicClipDict?.Clear();
        _soundClipDict = null;
        _musicClipDict = null;
    }

    /// <summary>Applies the stored volumes to the two sources (made here unless supplied) and starts the two empty clip tables.</summary>
    protected override void Init()
    {
        base.Init();
        ApplyStoredVolumes();
        _soundClipDict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        _musicClipDict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
    }

    /// <summary>A scene sets its own sources after creation; they get the stored volumes before the first frame.</summary>
    protected override void OnStart() => ApplyStoredVolumes();

    private void ApplyStoredVolumes()
    {
        MusicSource.Volume = MusicVolume;
        SoundSource.Volume = SoundVolume;
    }

    private Dictionary<string, AudioClip> SoundClips =>
        _soundClipDict ?? throw new InvalidOperationException("the audio service's clip tables were dropped by Destroy()");

    private Dictionary<string, AudioClip> MusicClips =>
        _musicClipDict ?? throw new InvalidOperationException("the audio service's clip tables were dropped by Destroy()");

    private Dictionary<string, AudioClip>? TableOf(string? kind) => kind switch
    {
        SoundVolumeStorageKey => SoundClips,
        MusicVolumeStorageKey => MusicClips,
        _ => null,
    };

    private void Play(string clipName, string bundleName, Dictionary<string, AudioClip> dict, AudioSource audioSource, Action<AudioClip, AudioSource>? action)
    {
        if (clipName is null) return;
        if (!dict.TryGetValue(clipName, out var clip) || !IsAlive(clip))
        {
            dict.Remove(clipName);
            clip = Load(clipName, bundleName);
            if (clip is null) return;
            dict[clipName] = clip;
        }
        action?.Invoke(clip, audioSource);
    }

    // The music source is always the service's own; the source argument only matches the shape of PlaySound's.
    private void PlayMusic(AudioClip clip, AudioSource audioSource) => PlayMusic(clip);

    private AudioClip? Load(string clipName, string bundleName)
    {
        var key = (bundleName ?? "", clipName);
        if (brokenClips.Contains(key)) return null;
        var clip = ResourcesHelper.LoadAudioClip(clipName, bundleName!);
        if (clip is not null) return clip;
        // Missing clips stay quiet; a clip the bundle lists but cannot read is a content fault worth one warning.
        var bundle = bundleName is null ? null : GameAssetBundleHelper.LoadAssetBundle(bundleName);
        if (bundle is not null && bundle.Contains(PathManager.GetRealName(PathManager.GetDeleteSuffix(clipName))))
        {
            brokenClips.Add(key);
            EngineLog.Warning(string.Format(BrokenClipMessage, clipName, bundleName));
        }
        return null;
    }

    private void StartPlayMusicCoroutine(AudioClip newClip) => _playMusicCoroutine = StartRoutine(PlayMusicCoroutine(newClip));

    private void StopPlayMusicCoroutine()
    {
        if (_playMusicCoroutine is null) return;
        StopRoutine(_playMusicCoroutine);
        _playMusicCoroutine = null;
    }

    private IEnumerator PlayMusicCoroutine(AudioClip newClip)
    {
        var source = MusicSource;
        float from = source.Volume, timer = 0f;
        while (timer < FadeDuration)
        {
            source.Volume = Lerp(from, 0f, timer / FadeDuration);
            timer += Time.DeltaTime;
            yield return null;
        }
        source.Volume = 0f;
        source.Clip = newClip;
        source.Play();

        float target = MusicVolume;
        timer = 0f;
        while (timer < FadeDuration)
        {
            source.Volume = Lerp(0f, target, timer / FadeDuration);
            timer += Time.DeltaTime;
            yield return null;
        }
        source.Volume = target;
        _playMusicCoroutine = null;
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);

    private static float ReadVolume(string key) => Clamp(Preferences.GetFloat(key, DefaultVolume));

    private static void WriteVolume(string key, AudioSource source, float value)
    {
        float v = Clamp(value);
        source.Volume = v;
        Preferences.SetFloat(key, v);
    }

    // A stored or given volume that is not a finite number counts as silence, so a bad value can never reach a source.
    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private AudioSource MakeSource(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(SceneObject.Transform);
        return obj.AddComponent<AudioSource>();
    }

}
