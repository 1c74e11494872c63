using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Stops the audio source on its object once the source's clip has played for its length in game time, even when the
/// source loops. The clip is the one the source holds when this component is created. Main thread only.
/// </summary>
public class AudioItem : ScriptComponent
{
    private AudioSource? mAudioSource;
    private AudioClip? mAudioClip;
    private float time;
    private float curTime;
    private bool isPlaying;

    /// <summary>Finds the source on the same object and takes its clip's length (0 without a source or clip).</summary>
    protected override void OnCreate()
    {
        mAudioSource = SceneObject.GetComponent<AudioSource>();
        mAudioClip = mAudioSource?.Clip;
        time = mAudioClip?.Length ?? 0f;
    }

    /// <summary>Starts the source and the countdown of the clip's length.</summary>
    public void Play()
    {
        if (mAudioSource is null || mAudioSource.IsDestroyed) return;
        mAudioSource.Play();
        isPlaying = true;
        curTime = time;
    }

    /// <summary>Stops the source and the countdown.</summary>
    public void Stop()
    {
        if (mAudioSource is not null && !mAudioSource.IsDestroyed) mAudioSource.Stop();
        isPlaying = false;
    }

    protected override void OnUpdate()
    {
        if (!isPlaying) return;
        curTime -= Time.DeltaTime;
        if (curTime <= 0f) Stop();
    }
}
