namespace Vorn.Engine;

/// <summary>No window, no GPU, no sound card: drawing is recorded, input is what tests inject, audio keeps time.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(int width = 1280, int height = 720)
    {
        Window = new HeadlessWindow(width, height);
        Graphics = new HeadlessGraphics(Window);
    }

    public HeadlessWindow Window { get; }
    public HeadlessGraphics Graphics { get; }
    public HeadlessInput Input { get; } = new();
    public HeadlessAudio Audio { get; } = new();

    IWindow IPlatform.Window => Window;
    IGraphicsDevice IPlatform.Graphics => Graphics;
    IInputDevice IPlatform.Input => Input;
    IAudioDevice IPlatform.Audio => Audio;

    public void Dispose() => Audio.Dispose();
}
