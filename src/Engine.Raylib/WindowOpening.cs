using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// A window being opened on a thread of its own while the caller goes on: opening one is mostly native work (the display's,
/// the GL driver's) that needs nothing from the game. <see cref="Take"/> opens the sound device meanwhile, then waits for
/// the window and moves its OpenGL context to the calling thread, which from then on draws and polls it as if it had
/// opened it. Where the context cannot be moved, or the thread cannot have a working folder of its own (see
/// <see cref="RaylibPlatform"/>), the window opens on the thread that takes it, then.
/// </summary>
public sealed class WindowOpening : IDisposable
{
    private readonly Func<RaylibPlatform> open;
    private readonly bool audio;
    private readonly ManualResetEventSlim probed = new();
    private readonly Thread? thread;
    private string? problem;
    private RaylibPlatform? opened;
    private GlxContext.Held context;
    private Exception? failure;
    private bool taken;

    private WindowOpening(Func<RaylibPlatform> open, bool audio, bool onThread)
    {
        this.open = open;
        this.audio = audio;
        if (!onThread)
        {
            problem = RaylibPlatform.MissingDisplay();
            probed.Set();
            return;
        }
        thread = new Thread(Open) { IsBackground = true, Name = "window opening" };
        thread.Start();
    }

    /// <summary>Starts opening a window as <see cref="RaylibPlatform(string, int, int, bool, bool, bool)"/> does, on a thread of its own where it can.</summary>
    public static WindowOpening Start(string title = "Vorn", int width = 1280, int height = 720, bool resizable = true, bool vsync = true, bool audio = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        return new WindowOpening(() => new RaylibPlatform(title, width, height, resizable, vsync), audio, OperatingSystem.IsLinux());
    }

    /// <summary>Why no window can be opened here (as <see cref="RaylibPlatform.MissingDisplay"/>), or absent; waits for the display's probe only, not for the window.</summary>
    public string? Problem
    {
        get
        {
            probed.Wait();
            return problem;
        }
    }

    /// <summary>
    /// Opens the sound device, waits for the window and makes it the calling thread's: its context current here. Once
    /// only. Throws <see cref="WindowUnavailableException"/> as the platform's constructor does.
    /// </summary>
    public RaylibPlatform Take()
    {
        if (taken) throw new InvalidOperationException("the window was taken already");
        taken = true;
        if (Problem is { } why)
        {
            thread?.Join();
            throw new WindowUnavailableException(why);
        }
        var sound = new RaylibAudio(audio);
        RaylibPlatform platform;
        try { platform = Wait() ?? open(); }
        catch
        {
            sound.Dispose();
            throw;
        }
        platform.Audio = sound;
        return platform;
    }

    /// <summary>Closes the window unused, if it was not taken (waits for it to open first).</summary>
    public void Dispose()
    {
        if (!taken)
        {
            taken = true;
            try { Wait()?.Dispose(); }
            catch (WindowUnavailableException) { }
        }
        probed.Dispose();
    }

    /// <summary>The window opened on the thread, its context current on this one; absent when it is to open here.</summary>
    private RaylibPlatform? Wait()
    {
        thread?.Join();
        if (failure is not null) throw failure;
        if (opened is null) return null;
        if (!GlxContext.MakeCurrent(context))
        {
            opened.Dispose();
            throw new WindowUnavailableException("could not open a window: its OpenGL context could not be taken by the thread that draws");
        }
        opened.MovedContext = context;
        return opened;
    }

    private void Open()
    {
        try
        {
            problem = RaylibPlatform.MissingDisplay();
            probed.Set();
            // The window's capture folder is the working folder while it opens (see RaylibPlatform): here it must be this
            // thread's alone.
            if (problem is not null || !GlxContext.Available || !OwnWorkingFolder()) return;
            var platform = open();
            if (GlxContext.Release() is not { } held)
            {
                // Still current here: of no use to the thread that draws, which opens one of its own.
                platform.Dispose();
                return;
            }
            context = held;
            opened = platform;
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            probed.Set();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int unshare(int flags);

    /// <summary>Gives the calling thread a working folder of its own, so that setting it leaves the other threads' alone.</summary>
    private static bool OwnWorkingFolder()
    {
        const int CloneFs = 0x200;
        try { return unshare(CloneFs) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
