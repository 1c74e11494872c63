namespace Vorn.Engine;

/// <summary>Where the loop's time comes from.</summary>
public interface IClock
{
    /// <summary>Waits, if the clock paces frames, and returns the real seconds since the previous call (0 the first time).</summary>
    double NextFrame(int targetFrameRate);
}
