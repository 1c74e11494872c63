using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Carries out draw lists with OpenGL through raylib's batcher: each command in order, onto the screen or into
/// render textures. Textures are uploaded the first time they are drawn and again when their pixels change;
/// shaders are compiled per (shader, pass) on first use; glyph atlases per font face and size, filled as glyphs are drawn.
/// </summary>
/// <remarks>
/// The window's back buffer is undefined after it is shown, so <see cref="CaptureScreen"/> draws the last frame's list
/// again (without showing it) and reads that back. The list is the engine's own, held as it was presented (the loop draws
/// the next frame into another list), so a frame costs no copy for a capture that may never come.
/// </remarks>
public sealed partial class RaylibGraphics : IGraphicsDevice, IDisposable
{
    /// <summary>Frames between sweeps that free device copies of objects that were destroyed or collected.</summary>
    private const int SweepInterval = 600;

    private DrawList? lastFrame;
    private int framesPresented;
    private bool disposed;

    // State of the frame being carried out.
    private RenderTexture? currentTarget;
    private uint currentFramebuffer;
    private bool targetUsable = true;

    internal RaylibGraphics()
    {
        textures = new DeviceCache<Texture, GpuTexture>(FreeTexture, static t => t.IsDestroyed);
        targets = new DeviceCache<RenderTexture, GpuTarget>(FreeTarget, static t => t.IsDestroyed);
        shaders = new DeviceCache<Shader, GpuShader?[]>(FreeShaders, static s => s.IsDestroyed);
        fonts = new DeviceCache<FontFace, FaceAtlases>(f => f.Dispose());
    }

    public int FramesPresented => framesPresented;

    /// <summary>Textures, render textures and compiled shaders the device holds now.</summary>
    public int ResourceCount => textures.Count + targets.Count + shaders.Count;

    public void Present(DrawList frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lastFrame = frame;
        RL.BeginDrawing();
        Execute(frame.Commands, frame.Vertices, frame.Parameters);
        RL.EndDrawing();
        framesPresented++;
        if (framesPresented % SweepInterval == 0) Sweep();
    }

    public Image? CaptureScreen()
    {
        if (disposed || lastFrame is not { } frame) return null;
        RL.BeginDrawing();
        Execute(frame.Commands, frame.Vertices, frame.Parameters);
        Rlgl.DrawRenderBatchActive();
        var shot = RL.LoadImageFromScreen();
        try
        {
            if (shot.Width <= 0 || shot.Height <= 0 || shot.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) return null;
            var pixels = new byte[shot.Width * shot.Height * 4];
            unsafe { new ReadOnlySpan<byte>(shot.Data, pixels.Length).CopyTo(pixels); }
            return new Image(shot.Width, shot.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(shot);
            // Drawing the copy may have remade render textures that were released after the frame.
            targets.Sweep();
        }
    }

    public void Release(Texture texture)
    {
        if (disposed || texture is null) return;
        Rlgl.DrawRenderBatchActive();
        if (texture is RenderTexture rt) targets.Remove(rt);
        else ReleaseTexture(texture);
    }

    /// <summary>Frees device copies of destroyed or collected textures, shaders and fonts.</summary>
    public void Sweep()
    {
        textures.Sweep();
        targets.Sweep();
        shaders.Sweep();
        fonts.Sweep();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        textures.Clear();
        targets.Clear();
        shaders.Clear();
        fonts.Clear();
        foreach (var s in scratch.Values) RL.UnloadRenderTexture(s);
        scratch.Clear();
        lastFrame = null;
    }

    private void Execute(ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ShaderParameter> parameters)
    {
        currentTarget = null;
        currentFramebuffer = 0;
        targetUsable = true;
        // Sprites flipped by negative scale wind the other way; nothing here is one-sided.
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        foreach (ref readonly var c in commands)
        {
            if (!ReferenceEquals(c.Target, currentTarget)) BindTarget(c.Target);
            if (!targetUsable) continue;
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    // Clearing happens at once, so whatever is queued must be drawn first.
                    Rlgl.DrawRenderBatchActive();
                    var (r, g, b, a) = c.Color.ToBytes();
                    RL.ClearBackground(new Raylib_cs.Color(r, g, b, a));
                    break;
                case DrawKind.Triangles:
                    UseMaterial(c.Material, c.Pass);
                    DrawTriangles(c, vertices);
                    break;
                case DrawKind.Quads:
                    UseMaterial(c.Material, c.Pass);
                    DrawQuads(c, vertices);
                    break;
                case DrawKind.Lines:
                    UseMaterial(null, 0);
                    DrawLines(c, vertices);
                    break;
                case DrawKind.Text:
                    UseMaterial(null, 0);
                    DrawText(c);
                    break;
                case DrawKind.Blit:
                    DrawBlit(c, parameters);
                    break;
            }
        }
        UseMaterial(null, 0);
        if (currentTarget is not null) BindTarget(null);
        Rlgl.DrawRenderBatchActive();
    }

    private void BindTarget(RenderTexture? target)
    {
        if (currentTarget is not null) RL.EndTextureMode();
        currentTarget = target;
        currentFramebuffer = 0;
        targetUsable = true;
        if (target is not null)
        {
            var gpu = Target(target);
            if (gpu is null) { targetUsable = false; return; }
            RL.BeginTextureMode(gpu.Handle);
            currentFramebuffer = gpu.Handle.Id;
        }
        Rlgl.DisableBackfaceCulling();
    }

}
