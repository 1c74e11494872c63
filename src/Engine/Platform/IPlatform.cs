namespace Vorn.Engine;

/// <summary>The devices behind the engine: one implementation is headless (in this assembly), one opens a real window.</summary>
public interface IPlatform : IDisposable
{
    IWindow Window { get; }
    IGraphicsDevice Graphics { get; }
    IInputDevice Input { get; }
    IAudioDevice Audio { get; }
}
