namespace Vorn.Engine;

/// <summary>
/// Turns the scene into the frame's draw list: sprites, labels and geometry renderers (particles, lines, skeletons) per
/// camera. Order within a frame: cameras by ascending depth, each followed by the
/// post-render image hooks on its object; then the render layers (UI canvases and the like); then the debug lines.
/// </summary>
/// <remarks>
/// Sprites are drawn whole or not at all: one with a corner outside a camera's near-to-far range is left out, not clipped.
/// Textures are mapped linearly in screen space, which bends slightly on sprites seen at an angle by a perspective camera.
/// </remarks>
public sealed class SceneRenderer
{
    private readonly List<Camera> cameras = new();
    private readonly List<IRenderLayer> layers = new();
    private readonly List<ScriptComponent> hooks = new();
    private Entry[] entries = new Entry[256];
    private DrawKey[] keys = new DrawKey[256];

    /// <summary>Debug lines of this loop; drawn last while <see cref="DebugLineList.Visible"/>.</summary>
    public DebugLineList DebugLines { get; } = new();

    /// <summary>The render layers in drawing order.</summary>
    public IReadOnlyList<IRenderLayer> Layers => layers;

    /// <summary>Adds a layer drawn after the cameras every frame; adding one that is already there does nothing.</summary>
    public void AddLayer(IRenderLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (layers.Contains(layer)) return;
        layers.Add(layer);
        SortLayers();
    }

    public bool RemoveLayer(IRenderLayer layer) => layers.Remove(layer);

    internal void Render(GameRuntime runtime, DrawList frame)
    {
        Camera.Collect(runtime, cameras);
        if (!FirstScreenCameraClears(runtime)) frame.Clear(null, Color.black);
        foreach (var cam in cameras) RenderCamera(runtime, cam, frame);
        cameras.Clear();

        SortLayers();
        // Index loop over a count taken now: a layer may add or remove layers while drawing.
        for (int i = 0, n = layers.Count; i < n && i < layers.Count; i++)
        {
            var layer = layers[i];
            try { layer.Render(runtime, frame); }
            catch (Exception e) { EngineLog.Exception(e, layer as EngineObject); }
        }

        if (DebugLines.Visible && DebugLines.Count > 0) DrawDebugLines(runtime, frame);
        DebugLines.Prune(runtime.Clock.RealTime);
    }

    /// <summary>Whether the screen's first camera paints every pixel itself, so the frame needs no black clear of its own.</summary>
    private bool FirstScreenCameraClears(GameRuntime runtime)
    {
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not null) continue;
            return cam.ClearFlags == CameraClear.SolidColor && !HasRenderImageHooks(runtime, cam.SceneObject);
        }
        return false;
    }

    private static bool HasRenderImageHooks(GameRuntime runtime, SceneObject obj)
    {
        if (runtime.Components.RenderImages.Count == 0) return false;
        // Index loops here and below: a foreach over the read-only list would box its enumerator every frame.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ScriptComponent s && IsImageHook(s)) return true;
        return false;
    }

    private static bool IsImageHook(ScriptComponent s) => (s.Hooks & FrameHooks.RenderImage) != 0 && s.Started && s.IsActiveAndEnabled;

    private void RenderCamera(GameRuntime runtime, Camera cam, DrawList frame)
    {
        // An earlier camera's image hook may have switched this one off.
        if (!cam.IsActiveAndEnabled) return;
        var target = cam.TargetTexture;
        if (target is { IsDestroyed: true }) return;
        int width = target?.Width ?? runtime.Platform.Window.Width;
        int height = target?.Height ?? runtime.Platform.Window.Height;
        // A window shrunk to nothing (minimised on some systems) has no pixels to draw or hand to image hooks.
        if (width <= 0 || height <= 0) return;

        if (runtime.Components.RenderImages.Count > 0)
        {
            var components = cam.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ScriptComponent s && IsImageHook(s)) hooks.Add(s);
        }
        if (hooks.Count == 0)
        {
            DrawCamera(runtime, cam, target, width, height, frame);
            return;
        }

        // The camera draws into a temporary; each hook passes the picture on, the last one into the real target.
        var pool = runtime.RenderTexturePool;
        var source = pool.Get(width, height);
        DrawCamera(runtime, cam, source, width, height, frame);
        for (int i = 0; i < hooks.Count; i++)
        {
            bool last = i == hooks.Count - 1;
            var destination = last ? target : pool.Get(width, height);
            var hook = hooks[i];
            try { hook.OnRenderImage(source, destination); }
            catch (Exception e) { EngineLog.Exception(e, hook); }
            // A hook may have given the source back itself.
            if (source.InTemporaryUse) pool.Return(source);
            if (!last) source = destination!;
        }
        hooks.Clear();
    }

    private void DrawCamera(GameRuntime runtime, Camera cam, RenderTexture? target, int width, int height, DrawList frame)
    {
        if (cam.ClearFlags == CameraClear.SolidColor) frame.Clear(target, cam.BackgroundColor);
        var renderers = runtime.Components.OfKind<SpriteRenderer>();
        var labels = runtime.Components.OfKind<TextLabel>();
        var geometry = runtime.Components.OfKind<GeometryRenderer>();
        // Nothing a camera draws: no view to work out (it inverts a matrix).
        if (renderers.Count == 0 && labels.Count == 0 && geometry.Count == 0) return;
        var view = cam.View(width, height);
        if (!(view.Near < view.Far)) return;

        int mask = cam.CullingMask.value;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (SpriteRenderer)renderers[i];
            if (!r.IsActiveAndEnabled || !r.HasDrawable || !InMask(r.SceneObject.Layer, mask)) continue;
            if (n == entries.Length) Array.Resize(ref entries, n * 2);
            if (Project(r, view, ref entries[n])) n++;
        }
        // Labels sort after sprites when order and depth tie, so text over a sprite at its place shows.
        for (int i = 0; i < labels.Count; i++)
        {
            var l = (TextLabel)labels[i];
            if (!l.IsActiveAndEnabled || !l.HasDrawable || !InMask(l.SceneObject.Layer, mask)) continue;
            if (n == entries.Length) Array.Resize(ref entries, n * 2);
            if (ProjectLabel(l, view, ref entries[n])) n++;
        }
        for (int i = 0; i < geometry.Count; i++)
        {
            var g = (GeometryRenderer)geometry[i];
            if (!g.IsActiveAndEnabled || !g.HasDrawable || !InMask(g.SceneObject.Layer, mask)) continue;
            if (n == entries.Length) Array.Resize(ref entries, n * 2);
            var m = g.Transform.LocalToWorld * view.WorldToCamera;
            entries[n++] = new Entry { Geometry = g, Order = g.SortingOrder, Depth = m.M43 };
        }

        // Sort small keys rather than the entries themselves: a key is 12 bytes, an entry over a hundred.
        if (keys.Length < n) keys = new DrawKey[entries.Length];
        for (int i = 0; i < n; i++) keys[i] = new DrawKey(entries[i].Order, entries[i].Depth, i);
        keys.AsSpan(0, n).Sort();
        for (int i = 0; i < n; i++)
        {
            ref var e = ref entries[keys[i].Slot];
            if (e.Layout is not null) frame.AddText(target, e.Layout, e.TextAt, e.TextColor, e.Font);
            else if (e.Geometry is { } g)
            {
                try { g.Draw(view, target, frame); }
                catch (Exception x) { EngineLog.Exception(x, g); }
            }
            else frame.AddQuad(target, e.Texture, e.Material, e.A, e.B, e.C, e.D);
        }
        // Drop the references so a destroyed sprite's texture is not held until the slot is reused.
        Array.Clear(entries, 0, n);
    }

    /// <summary>Whether a camera with culling mask <paramref name="mask"/> draws objects of <paramref name="layer"/>.</summary>
    private static bool InMask(int layer, int mask) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;

    /// <summary>
    /// Places the label's text in target pixels; false when its anchor lies outside the depth range, or the text is too
    /// small to see or off the target (its laid-out box, widened by a line height for glyphs that reach past their advances).
    /// </summary>
    private static bool ProjectLabel(TextLabel l, in CameraView view, ref Entry e)
    {
        var m = l.Transform.LocalToWorld * view.WorldToCamera;
        var anchor = new System.Numerics.Vector3(m.M41, m.M42, m.M43);
        if (!view.InDepthRange(anchor.Z)) return false;
        float pixelsPerUnit = view.Orthographic ? view.Scale : view.Scale / anchor.Z;
        float size = l.FontSize * MathF.Abs(l.Transform.LossyScale.y) * pixelsPerUnit;
        if (!(size >= 0.5f) || !float.IsFinite(size)) return false;

        // Layouts scale with their size, so one made at one pixel measures every size.
        var unit = l.UnitLayout();
        float height = unit.Height * size;
        var at = view.CameraToTarget(anchor);
        float top = at.y - height * 0.5f, left = at.x + unit.Left * size, right = left + unit.Width * size;
        if (top - size > view.Height || top + height + size < 0 || left - size > view.Width || right + size < 0) return false;

        e = default;
        e.Layout = l.LayoutAt(size);
        e.Font = l.Font;
        e.TextColor = l.Color;
        e.TextAt = new Vector2(at.x, top);
        e.Order = l.SortingOrder;
        e.Depth = anchor.Z;
        return true;
    }

    /// <summary>Builds the sprite's quad in target pixels; false when it lies outside the depth range or wholly off the target.</summary>
    private static bool Project(SpriteRenderer r, in CameraView view, ref Entry e)
    {
        var sprite = r.Sprite!;
        var texture = sprite.Texture;
        var rect = sprite.Rect;
        float w = rect.width / sprite.PixelsPerUnit, h = rect.height / sprite.PixelsPerUnit;
        float left = -sprite.Pivot.x * w, right = (1 - sprite.Pivot.x) * w;
        float bottom = -sprite.Pivot.y * h, top = (1 - sprite.Pivot.y) * h;
        // Flipping mirrors about the pivot, as a negative scale would.
        if (r.FlipX) { left = -left; right = -right; }
        if (r.FlipY) { bottom = -bottom; top = -top; }

        var m = r.Transform.LocalToWorld * view.WorldToCamera;
        var tl = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(left, top, 0), m);
        var tr = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(right, top, 0), m);
        var br = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(right, bottom, 0), m);
        var bl = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(left, bottom, 0), m);
        if (!view.InDepthRange(tl.Z) || !view.InDepthRange(tr.Z) || !view.InDepthRange(br.Z) || !view.InDepthRange(bl.Z)) return false;

        var ptl = view.CameraToTarget(tl);
        var ptr = view.CameraToTarget(tr);
        var pbr = view.CameraToTarget(br);
        var pbl = view.CameraToTarget(bl);
        float minX = MathF.Min(MathF.Min(ptl.x, ptr.x), MathF.Min(pbr.x, pbl.x));
        float maxX = MathF.Max(MathF.Max(ptl.x, ptr.x), MathF.Max(pbr.x, pbl.x));
        float minY = MathF.Min(MathF.Min(ptl.y, ptr.y), MathF.Min(pbr.y, pbl.y));
        float maxY = MathF.Max(MathF.Max(ptl.y, ptr.y), MathF.Max(pbr.y, pbl.y));
        if (maxX < 0 || maxY < 0 || minX > view.Width || minY > view.Height) return false;

        float u0 = rect.x / texture.Width, u1 = rect.xMax / texture.Width;
        float v0 = rect.y / texture.Height, v1 = rect.yMax / texture.Height;
        var color = r.Color.ToBytes();
        e = default;
        e.Texture = texture;
        e.Material = r.Material;
        e.Order = r.SortingOrder;
        e.Depth = m.M43;
        e.A = new Vertex(ptl.x, ptl.y, u0, v0, color);
        e.B = new Vertex(ptr.x, ptr.y, u1, v0, color);
        e.C = new Vertex(pbr.x, pbr.y, u1, v1, color);
        e.D = new Vertex(pbl.x, pbl.y, u0, v1, color);
        return true;
    }

    private void DrawDebugLines(GameRuntime runtime, DrawList frame)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var view = cam.View(runtime.Platform.Window.Width, runtime.Platform.Window.Height);
        var lines = DebugLines.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var a = view.ToCamera(line.Start);
            var b = view.ToCamera(line.End);
            if (!ClipToDepth(ref a, ref b, view.Near, view.Far)) continue;
            frame.AddLine(null, view.CameraToTarget(a), view.CameraToTarget(b), line.Color);
        }
    }

    /// <summary>Cuts a camera-space segment to the depth range; false when nothing of it is left.</summary>
    private static bool ClipToDepth(ref System.Numerics.Vector3 a, ref System.Numerics.Vector3 b, float near, float far)
    {
        if (!(near < far)) return false;
        if (a.Z < near && b.Z < near || a.Z > far && b.Z > far) return false;
        if (a.Z < near) a = System.Numerics.Vector3.Lerp(a, b, (near - a.Z) / (b.Z - a.Z));
        else if (b.Z < near) b = System.Numerics.Vector3.Lerp(b, a, (near - b.Z) / (a.Z - b.Z));
        if (a.Z > far) a = System.Numerics.Vector3.Lerp(a, b, (a.Z - far) / (a.Z - b.Z));
        else if (b.Z > far) b = System.Numerics.Vector3.Lerp(b, a, (b.Z - far) / (b.Z - a.Z));
        return true;
    }

    private void SortLayers()
    {
        // Insertion sort keeps layers of equal order in the order they were added.
        for (int i = 1; i < layers.Count; i++)
        {
            var layer = layers[i];
            int j = i - 1;
            while (j >= 0 && layers[j].Order > layer.Order) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = layer;
        }
    }

    /// <summary>A sprite's quad, (with <see cref="Layout"/> set) a label's text, or (with <see cref="Geometry"/> set) a renderer that draws itself.</summary>
    private struct Entry
    {
        public GeometryRenderer? Geometry;
        public Texture? Texture;
        public Material? Material;
        public int Order;
        /// <summary>Camera-space depth of the object's origin.</summary>
        public float Depth;
        public Vertex A, B, C, D;
        /// <summary>The label's text laid out at its size in target pixels.</summary>
        public TextLayout? Layout;
        /// <summary>Top of the text, across as its layout's alignment says, in target pixels.</summary>
        public Vector2 TextAt;
        public Font? Font;
        public Color TextColor;
    }

    /// <summary>
    /// Where an entry goes in the drawing order: by sorting order, then farther first (so nearer sprites draw over
    /// them), then by slot, which is creation order (sprites before labels). Sorted through <see cref="IComparable{T}"/>,
    /// which the runtime's sort calls directly, where a comparer would cost a delegate on every sort.
    /// </summary>
    private readonly struct DrawKey(int order, float depth, int slot) : IComparable<DrawKey>
    {
        private readonly int order = order;
        private readonly float depth = depth;
        public readonly int Slot = slot;

        public int CompareTo(DrawKey other)
        {
            if (order != other.order) return order < other.order ? -1 : 1;
            if (depth != other.depth) return depth > other.depth ? -1 : 1;
            return Slot.CompareTo(other.Slot);
        }
    }
}
