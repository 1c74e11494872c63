using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vorn.Engine.Raylib;

public sealed partial class RaylibGraphics
{
    private readonly DeviceCache<Texture, GpuTexture> textures;
    private readonly DeviceCache<RenderTexture, GpuTarget> targets;

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Handle;
        public int Version;
        public FilterMode? Filter;
    }

    private sealed class GpuTarget
    {
        public Raylib_cs.RenderTexture2D Handle;
        public bool Usable;
        public FilterMode? Filter;
    }

    /// <summary>
    /// The device's colour formats for <see cref="RenderTextureFormat.PackedFloat"/>, best first. The backend has no packed
    /// 11/11/10 float format; half floats without alpha are the nearest it has (more bits, same channels), then with alpha.
    /// </summary>
    private static readonly Raylib_cs.PixelFormat[] PackedFloatFormats =
        [Raylib_cs.PixelFormat.UncompressedR16G16B16, Raylib_cs.PixelFormat.UncompressedR16G16B16A16];

    /// <summary>The pixel format the device made <paramref name="texture"/>'s framebuffer with; absent before it was first drawn or when it could not be made.</summary>
    public Raylib_cs.PixelFormat? DeviceFormat(RenderTexture texture) =>
        targets.TryGet(texture, out var t) && t.Usable ? t.Handle.Texture.Format : null;

    /// <summary>
    /// The GL texture to draw <paramref name="texture"/> with, uploaded or refreshed as needed; white for none.
    /// Render textures are stored bottom row first, so their V coordinate must be flipped.
    /// </summary>
    private uint TextureId(Texture? texture, out bool flipV)
    {
        flipV = false;
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (texture is RenderTexture rt)
        {
            var target = Target(rt);
            if (target is null) return Rlgl.GetTextureIdDefault();
            flipV = true;
            ApplyFilter(target.Handle.Texture, rt.FilterMode, ref target.Filter);
            return target.Handle.Texture.Id;
        }

        var pixels = texture.Pixels;
        if (!textures.TryGet(texture, out var gpu))
        {
            if (pixels is null) return Rlgl.GetTextureIdDefault();
            uint id;
            unsafe
            {
                fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            }
            if (id == 0)
            {
                EngineLog.Error($"texture \"{texture.Name}\" ({texture.Width}x{texture.Height}) could not be uploaded; it draws white");
                return Rlgl.GetTextureIdDefault();
            }
            gpu = new GpuTexture
            {
                Handle = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 },
                Version = texture.Version,
            };
            // Clamped edges: sprites cut from a sheet must not pick up the opposite edge when filtered.
            RL.SetTextureWrap(gpu.Handle, Raylib_cs.TextureWrap.Clamp);
            textures.Add(texture, gpu);
            texture.DropPixels();
        }
        else if (gpu.Version != texture.Version && pixels is not null)
        {
            // Vertices queued earlier still mean the old pixels.
            Rlgl.DrawRenderBatchActive();
            unsafe
            {
                fixed (byte* p = pixels) Rlgl.UpdateTexture(gpu.Handle.Id, 0, 0, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
            }
            gpu.Version = texture.Version;
            texture.DropPixels();
        }
        ApplyFilter(gpu.Handle, texture.FilterMode, ref gpu.Filter);
        return gpu.Handle.Id;
    }

    private static void ApplyFilter(Raylib_cs.Texture2D handle, FilterMode mode, ref FilterMode? applied)
    {
        if (applied == mode) return;
        if (applied is not null) Rlgl.DrawRenderBatchActive();
        RL.SetTextureFilter(handle, mode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        applied = mode;
    }

    /// <summary>The framebuffer behind <paramref name="texture"/>, made (and cleared to transparent) on first use; absent if it cannot be made.</summary>
    private GpuTarget? Target(RenderTexture texture)
    {
        if (targets.TryGet(texture, out var known)) return known.Usable ? known : null;
        Raylib_cs.RenderTexture2D handle = default;
        bool usable = false;
        if (texture.Format == RenderTextureFormat.PackedFloat)
        {
            foreach (var format in PackedFloatFormats)
                if (usable = TryFloatTarget(texture.Width, texture.Height, format, out handle)) break;
            if (!usable) EngineLog.Warning($"render texture \"{texture.Name}\": the device has no floating-point colour format; it uses 8 bits a channel");
        }
        if (!usable)
        {
            handle = RL.LoadRenderTexture(texture.Width, texture.Height);
            usable = RL.IsRenderTextureValid(handle);
        }
        var target = new GpuTarget { Handle = handle, Usable = usable };
        targets.Add(texture, target);
        if (!target.Usable)
        {
            EngineLog.Error($"render texture \"{texture.Name}\" ({texture.Width}x{texture.Height}) could not be made; drawing into it is skipped");
            return null;
        }
        RL.SetTextureWrap(handle.Texture, Raylib_cs.TextureWrap.Clamp);
        // New framebuffers hold whatever memory they got; clear without leaving the target being drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(handle.Id);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        if (currentFramebuffer != 0) Rlgl.EnableFramebuffer(currentFramebuffer);
        else Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>A framebuffer with one colour texture of <paramref name="format"/> and no depth; false (nothing kept) when the device refuses it.</summary>
    private bool TryFloatTarget(int width, int height, Raylib_cs.PixelFormat format, out Raylib_cs.RenderTexture2D handle)
    {
        handle = default;
        Rlgl.DrawRenderBatchActive();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint colour;
        unsafe { colour = Rlgl.LoadTexture(null, width, height, format, 1); }
        bool complete = false;
        if (colour != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, colour, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(fbo);
        }
        if (currentFramebuffer != 0) Rlgl.EnableFramebuffer(currentFramebuffer);
        else Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        handle = new Raylib_cs.RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = format },
        };
        return true;
    }

    /// <summary>
    /// Frees the device's copy of a texture. One that lives on and has let its pixels go gets them back from the device
    /// first, so it can be uploaded again when it is next drawn.
    /// </summary>
    private void ReleaseTexture(Texture texture)
    {
        if (!texture.IsDestroyed && texture.Pixels is null && textures.TryGet(texture, out var gpu))
        {
            var pixels = ReadBack(gpu.Handle);
            if (pixels is not null) texture.SetPixels(pixels);
        }
        textures.Remove(texture);
    }

    private static byte[]? ReadBack(Raylib_cs.Texture2D handle)
    {
        unsafe
        {
            var data = Rlgl.ReadTexturePixels(handle.Id, handle.Width, handle.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            if (data == null) return null;
            try { return new ReadOnlySpan<byte>(data, handle.Width * handle.Height * 4).ToArray(); }
            finally { RL.MemFree(data); }
        }
    }

    private static void FreeTexture(GpuTexture t) => Rlgl.UnloadTexture(t.Handle.Id);

    private static void FreeTarget(GpuTarget t)
    {
        if (t.Handle.Id != 0 || t.Handle.Texture.Id != 0) RL.UnloadRenderTexture(t.Handle);
    }
}
