namespace Vorn.Engine;

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts playing from <paramref name="fromSeconds"/>.</summary>
    void Play(float fromSeconds);
    void Stop();
    void Pause();
    void Resume();
    /// <summary>From 0 to 1.</summary>
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    /// <summary>Playback position in seconds.</summary>
    float Time { get; }
}
