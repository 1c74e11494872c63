using Vorn.Engine;

namespace Vorn.Player;

/// <summary>The window's platform with its input read through <see cref="PlayerInput"/>, so the Player's keys stay its own.</summary>
/// <remarks>Only the window is wrapped: the headless platform has no keyboard of its own, and scripts ask whether they run headless by its type.</remarks>
public sealed class PlayerPlatform : IPlatform
{
    public PlayerPlatform(IPlatform platform)
    {
        Inner = platform ?? throw new ArgumentNullException(nameof(platform));
        Input = new PlayerInput(platform.Input);
    }

    /// <summary>The platform wrapped; disposed with this one.</summary>
    public IPlatform Inner { get; }

    public PlayerInput Input { get; }

    public IWindow Window => Inner.Window;
    public IGraphicsDevice Graphics => Inner.Graphics;
    public IAudioDevice Audio => Inner.Audio;
    IInputDevice IPlatform.Input => Input;

    public void Dispose() => Inner.Dispose();
}
