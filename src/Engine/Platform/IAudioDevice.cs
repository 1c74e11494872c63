namespace Vorn.Engine;

/// <summary>Plays audio clips through voices. A platform without a sound device still gives voices that keep time.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no sound device could be opened; voices then play silently.</summary>
    bool IsAvailable { get; }

    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once per frame with the real time step.</summary>
    void Update(float unscaledDeltaTime);
}
