namespace Vorn.Engine;

/// <summary>Reads the keyboard and mouse once per frame.</summary>
public interface IInputDevice
{
    /// <summary>Writes the current held keys and buttons, the keys pressed since the last poll, and the mouse into <paramref name="state"/>.</summary>
    void Poll(InputState state);
}
