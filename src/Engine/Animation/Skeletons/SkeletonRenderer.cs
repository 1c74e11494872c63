using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Draws a <see cref="Engine.Skeleton"/>: each slot's attachment, a sprite found by name in <see cref="Atlas"/> or
/// <see cref="Sprites"/>, placed by its bone's transform (the setup pose, moved by the animation playing), in slot order
/// (later slots on top), all in one batch when they share a texture. Skeleton units are
/// <see cref="PixelsPerUnit"/> to a world unit; bones turn counter-clockwise in degrees.
/// </summary>
public sealed class SkeletonRenderer : GeometryRenderer
{
    private Skeleton? skeleton;
    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    private int[] parents = [];
    private Matrix3x2[] worlds = [];
    private float[] rotation = [], moveX = [], moveY = [], scaleX = [], scaleY = [];
    private Vertex[] vertices = [];
    private Skeleton.Animation? animation;
    private bool playedOnStart, posed;

    /// <summary>The skeleton to draw; setting it stops the animation and shows the setup pose.</summary>
    public Skeleton? Skeleton
    {
        get => skeleton;
        set
        {
            skeleton = value;
            animation = null;
            IsPlaying = false;
            Time = 0;
            boneIndex.Clear();
            int n = value?.Bones.Count ?? 0;
            parents = new int[n];
            worlds = new Matrix3x2[n];
            rotation = new float[n]; moveX = new float[n]; moveY = new float[n]; scaleX = new float[n]; scaleY = new float[n];
            for (int i = 0; i < n; i++)
            {
                var b = value!.Bones[i];
                boneIndex[b.Name] = i;
                parents[i] = b.Parent is { } p ? boneIndex[p.Name] : -1;
            }
            posed = false;
        }
    }

    /// <summary>Where attachments are looked up first, by name.</summary>
    public SpriteAtlas? Atlas { get; set; }

    /// <summary>Attachments looked up by name when <see cref="Atlas"/> has none of that name.</summary>
    public Sprite[] Sprites { get; set; } = [];

    /// <summary>Skeleton units per world unit; default 100. Positive.</summary>
    public float PixelsPerUnit { get; set => field = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "pixels per unit must be a positive number"); } = 100;

    /// <summary>The animation played from the renderer's first frame; absent: none.</summary>
    public string? StartAnimation { get; set; }

    /// <summary>Whether animations started without saying otherwise repeat; default true.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Multiplier of the time step; default 1.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Whether the animation advances in unscaled time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Seconds into the animation.</summary>
    public float Time { get; set; }

    /// <summary>Whether an animation is playing (one that does not loop stops at its end, keeping its last pose).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The animation playing or last played, or absent.</summary>
    public string? CurrentAnimation => animation?.Name;

    private bool looping;

    /// <summary>Plays the skeleton's animation <paramref name="name"/> from its start, repeating as <see cref="Loop"/> says; false when there is none.</summary>
    public bool Play(string name) => Play(name, Loop);

    /// <summary>Plays the animation <paramref name="name"/> from its start; false when the skeleton has none of that name.</summary>
    public bool Play(string name, bool loop)
    {
        if (skeleton?.FindAnimation(name) is not { } a) return false;
        animation = a;
        looping = loop;
        Time = 0;
        IsPlaying = true;
        Pose();
        return true;
    }

    /// <summary>Stops the animation where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>The world position of bone <paramref name="name"/>'s origin in the present pose, or absent without such a bone.</summary>
    public Vector3? BonePosition(string name)
    {
        if (!boneIndex.TryGetValue(name, out int i)) return null;
        if (!posed) Pose();
        var m = worlds[i];
        return Transform.TransformPoint(new Vector3(m.M31, m.M32, 0));
    }

    /// <summary>The world rotation about z in degrees of bone <paramref name="name"/> in the present pose (relative to the object), or absent.</summary>
    public float? BoneRotation(string name)
    {
        if (!boneIndex.TryGetValue(name, out int i)) return null;
        if (!posed) Pose();
        var m = worlds[i];
        return MathF.Atan2(m.M12, m.M11) * (180 / MathF.PI);
    }

    internal override bool HasDrawable => skeleton is { IsDestroyed: false } s && s.Slots.Count > 0;

    internal void Step(float scaled, float unscaled)
    {
        if (!playedOnStart)
        {
            playedOnStart = true;
            if (StartAnimation is { } name && !IsPlaying && Play(name)) return;
        }
        if (!IsPlaying || animation is null) return;
        Time += (UnscaledTime ? unscaled : scaled) * Speed;
        if (!looping && Time >= animation.Duration)
        {
            Time = animation.Duration;
            IsPlaying = false;
        }
        Pose();
    }

    /// <summary>Works out every bone's transform in skeleton space (world units) for the present time.</summary>
    private void Pose()
    {
        var s = skeleton;
        if (s is null) return;
        posed = true;
        var bones = s.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            rotation[i] = b.Rotation; moveX[i] = b.X; moveY[i] = b.Y; scaleX[i] = b.ScaleX; scaleY[i] = b.ScaleY;
        }
        if (animation is { } a)
        {
            float t = looping && a.Duration > 0 ? Time % a.Duration : MathF.Min(Time, a.Duration);
            foreach (var line in a.Timelines)
            {
                if (!boneIndex.TryGetValue(line.Bone, out int i)) continue;
                switch (line.Channel)
                {
                    case BoneChannel.Rotate: rotation[i] += line.X.Evaluate(t); break;
                    case BoneChannel.Translate: moveX[i] += line.X.Evaluate(t); moveY[i] += line.Y?.Evaluate(t) ?? 0; break;
                    default: scaleX[i] *= line.X.Evaluate(t); scaleY[i] *= line.Y?.Evaluate(t) ?? 1; break;
                }
            }
        }
        float unit = 1 / PixelsPerUnit;
        for (int i = 0; i < bones.Count; i++)
        {
            var local = Matrix3x2.CreateScale(scaleX[i], scaleY[i])
                * Matrix3x2.CreateRotation(rotation[i] * (MathF.PI / 180))
                * Matrix3x2.CreateTranslation(moveX[i] * unit, moveY[i] * unit);
            worlds[i] = parents[i] < 0 ? local : local * worlds[parents[i]];
        }
    }

    private Sprite? Attachment(string name)
    {
        if (Atlas?.GetSprite(name) is { } s) return s;
        foreach (var sprite in Sprites) if (sprite is { IsDestroyed: false } && sprite.Name == name) return sprite;
        return null;
    }

    internal override void Draw(in CameraView view, RenderTexture? target, DrawList frame)
    {
        var s = skeleton;
        if (s is null) return;
        if (!posed) Pose();
        var slots = s.Slots;
        if (vertices.Length < slots.Count * 6) vertices = new Vertex[slots.Count * 6];
        var toCamera = Transform.LocalToWorld * view.WorldToCamera;
        int n = 0;
        Texture? texture = null;
        var color = Color.white.ToBytes();
        for (int k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            if (slot.Attachment is not { } name || Attachment(name) is not { } sprite || sprite.Texture.IsDestroyed) continue;
            // One batch per texture: a slot on another texture closes the batch so the order of slots holds.
            if (texture is not null && sprite.Texture != texture)
            {
                frame.AddTriangles(target, texture, Material, vertices.AsSpan(0, n));
                n = 0;
            }
            texture = sprite.Texture;
            var bone = worlds[boneIndex[slot.Bone.Name]];
            var rect = sprite.Rect;
            float w = rect.width / sprite.PixelsPerUnit, h = rect.height / sprite.PixelsPerUnit;
            float left = -sprite.Pivot.x * w, right = left + w, bottom = -sprite.Pivot.y * h, top = bottom + h;
            float u0 = rect.x / texture.Width, u1 = rect.xMax / texture.Width, v0 = rect.y / texture.Height, v1 = rect.yMax / texture.Height;
            var a = Corner(left, top, bone, toCamera, view, u0, v0, color);
            var b = Corner(right, top, bone, toCamera, view, u1, v0, color);
            var c = Corner(right, bottom, bone, toCamera, view, u1, v1, color);
            var d = Corner(left, bottom, bone, toCamera, view, u0, v1, color);
            vertices[n++] = a; vertices[n++] = b; vertices[n++] = c;
            vertices[n++] = a; vertices[n++] = c; vertices[n++] = d;
        }
        if (n > 0) frame.AddTriangles(target, texture, Material, vertices.AsSpan(0, n));
    }

    private static Vertex Corner(float x, float y, in Matrix3x2 bone, in Matrix4x4 toCamera, in CameraView view, float u, float v, (byte, byte, byte, byte) color)
    {
        var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), bone);
        var cam = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(p.X, p.Y, 0), toCamera);
        var at = view.CameraToTarget(cam);
        return new Vertex(at.x, at.y, u, v, color);
    }
}
