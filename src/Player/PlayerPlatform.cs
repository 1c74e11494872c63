using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Player;

/// <summary>The window's platform with its input read through <see cref="PlayerInput"/>, so the Player's keys stay its own.</summary>
/// <remarks>
/// <para>Only the window is wrapped: the headless platform has no keyboard of its own, and scripts ask whether they run headless by its type.</para>
/// <para>
/// Made over a <see cref="WindowOpening"/>, the platform is there before its window, so the frame loop, the host, the first
/// scene and the first frame's work are done while the window opens. Until it is open the window reports what one that
/// has just opened does (the size asked for, focused, not minimized, not full screen; a title set is given to it when it
/// opens), its input has no events, the sound device has no voices to update and the graphics device no textures to
/// release; anything else (the first frame's presenting at the latest) waits for the window and takes it to the calling
/// thread: the main thread, the only one the engine's devices are used from.
/// </para>
/// </remarks>
public sealed class PlayerPlatform : IPlatform
{
    private readonly Lock gate = new();
    // The title the window gets when it is taken.
    private string? title;
    private WindowOpening? opening;
    private IPlatform? inner;

    public PlayerPlatform(IPlatform platform)
    {
        inner = platform ?? throw new ArgumentNullException(nameof(platform));
        Input = new PlayerInput(platform.Input);
        Window = platform.Window;
        Graphics = platform.Graphics;
        Audio = platform.Audio;
    }

    /// <summary>A platform over a window still opening at <paramref name="width"/> by <paramref name="height"/>, titled <paramref name="title"/> once it is taken.</summary>
    public PlayerPlatform(WindowOpening opening, string title, int width, int height)
    {
        this.opening = opening ?? throw new ArgumentNullException(nameof(opening));
        this.title = title;
        Input = new PlayerInput(new OpeningInput(this));
        Window = new OpeningWindow(this, width, height);
        Graphics = new OpeningGraphics(this);
        Audio = new OpeningAudio(this);
    }

    /// <summary>The platform wrapped; disposed with this one. Waits for a window still opening.</summary>
    public IPlatform Inner
    {
        get
        {
            if (inner is { } ready) return ready;
            lock (gate)
            {
                if (inner is null)
                {
                    var taken = opening!.Take();
                    opening = null;
                    if (title is not null) taken.Window.Title = title;
                    title = null;
                    inner = taken;
                }
                return inner;
            }
        }
    }

    public PlayerInput Input { get; }
    public IWindow Window { get; }
    public IGraphicsDevice Graphics { get; }
    public IAudioDevice Audio { get; }
    IInputDevice IPlatform.Input => Input;

    public void Dispose()
    {
        lock (gate)
        {
            if (inner is null)
            {
                // Never used: the window closes unused once it is open.
                opening?.Dispose();
                opening = null;
                return;
            }
        }
        inner.Dispose();
    }

    private sealed class OpeningWindow(PlayerPlatform platform, int width, int height) : IWindow
    {
        private IWindow? Open => platform.inner?.Window;
        private IWindow Taken => platform.Inner.Window;

        public int Width => Open?.Width ?? width;
        public int Height => Open?.Height ?? height;
        public bool Focused => Open?.Focused ?? true;
        public bool Minimized => Open?.Minimized ?? false;
        public bool CloseRequested => Open?.CloseRequested ?? false;
        public bool FullScreen { get => Open?.FullScreen ?? false; set => Taken.FullScreen = value; }

        public string Title
        {
            get
            {
                lock (platform.gate) return Open?.Title ?? platform.title ?? "";
            }
            set
            {
                lock (platform.gate)
                {
                    if (Open is { } open) open.Title = value;
                    else platform.title = value;
                }
            }
        }
        public void SetSize(int w, int h) => Taken.SetSize(w, h);
    }

    private sealed class OpeningInput(PlayerPlatform platform) : IInputDevice
    {
        public void Poll(InputState state) => platform.inner?.Input.Poll(state);
    }

    private sealed class OpeningGraphics(PlayerPlatform platform) : IGraphicsDevice
    {
        public void Present(DrawList frame) => platform.Inner.Graphics.Present(frame);
        public Image? CaptureScreen() => platform.Inner.Graphics.CaptureScreen();
        public void Release(Texture texture) => platform.inner?.Graphics.Release(texture);
        public void Prepare(Shader shader) => platform.Inner.Graphics.Prepare(shader);
    }

    private sealed class OpeningAudio(PlayerPlatform platform) : IAudioDevice
    {
        public bool IsAvailable => platform.Inner.Audio.IsAvailable;
        public IAudioVoice CreateVoice(AudioClip clip) => platform.Inner.Audio.CreateVoice(clip);
        public void Update(float unscaledDeltaTime) => platform.inner?.Audio.Update(unscaledDeltaTime);
        // Disposed with the platform.
        public void Dispose() { }
    }
}
