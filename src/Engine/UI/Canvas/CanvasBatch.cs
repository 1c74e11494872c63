using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// One canvas's drawing, kept between frames: its graphics' triangles in target pixels, grouped into runs of one texture
/// and material. Rebuilt only when the canvas is dirty; drawing a clean canvas copies the kept vertices.
/// </summary>
/// <remarks>
/// Batching may draw a graphic before one that precedes it in the hierarchy, but only when the two do not overlap on the
/// target, so the picture is the one hierarchy order gives. Every item gets a level one above the highest level among
/// the earlier items it overlaps that use another texture or material (the same level if they share both), and items are
/// drawn by level, then by texture and material, then in hierarchy order. A nested canvas is a barrier: nothing moves
/// across it. Rebuilding costs the square of the number of graphics between barriers when they use several materials.
/// </remarks>
internal sealed class CanvasBatch(Canvas canvas)
{
    private readonly List<Item> items = new();
    // Per item, its graphic's rectangle on the target (the upright box, a little grown; everything for a nested canvas), so
    // picking passes over most graphics without working out where the pointer falls in their own space. Kept apart from
    // the items so that the loop over them reads only these.
    private readonly List<Rect> boxes = new();
    private readonly List<RunItem> run = new();
    private readonly List<Segment> segments = new();
    private readonly List<(Texture? Texture, Material? Material)> keys = new();
    private readonly List<Canvas> nested = new();
    private Vertex[] scratch = new Vertex[256];
    private int scratchCount;
    private Vertex[] vertices = new Vertex[256];
    private int vertexCount;
    private int[] order = new int[64];
    // Made once: sorting with a comparer object would make a new delegate from it on every build.
    private Comparison<int>? runOrder;

    /// <summary>The nested canvases drawn inside this one, as of the last build.</summary>
    public List<Canvas> Nested => nested;

    /// <summary>Number of vertices kept for drawing.</summary>
    public int VertexCount => vertexCount;

    /// <summary>Graphics drawn, in hierarchy order, as of the last build.</summary>
    public int GraphicCount { get; private set; }

    private struct Item
    {
        public UIGraphic? Graphic;
        public Canvas? Nested;
        public bool Clipped;
        public Rect Clip;
    }

    private struct RunItem
    {
        public Texture? Texture;
        public Material? Material;
        public int Key;
        public int First;
        public int Count;
        public float MinX, MinY, MaxX, MaxY;
        public int Level;
        public int Index;
    }

    private struct Segment
    {
        public Texture? Texture;
        public Material? Material;
        public int First;
        public int Count;
        public Canvas? Nested;
    }

    /// <summary>Walks the canvas's objects and rebuilds what they draw (meshes only for graphics that asked).</summary>
    public void Build(in CanvasProjection projection)
    {
        ClearReferences();
        items.Clear();
        boxes.Clear();
        segments.Clear();
        nested.Clear();
        vertexCount = 0;
        scratchCount = 0;
        GraphicCount = 0;
        Walk(canvas.Transform, projection, false, default, true);
        FlushRun();
    }

    /// <summary>Adds the kept drawing to <paramref name="frame"/>, nested canvases at their places.</summary>
    public void Emit(DrawList frame, RenderTexture? target)
    {
        var all = CollectionsMarshal.AsSpan(segments);
        for (int i = 0; i < all.Length; i++)
        {
            ref var s = ref all[i];
            if (s.Nested is { } n)
            {
                if (n.IsActiveAndEnabled) n.Batch.Emit(frame, target);
            }
            else frame.AddTriangles(target, s.Texture, s.Material, vertices.AsSpan(s.First, s.Count));
        }
    }

    /// <summary>The topmost graphic under a screen point that takes the pointer, searching in reverse draw order.</summary>
    public UIGraphic? Pick(Vector2 screen, in CanvasProjection projection, Camera? eventCamera, UISystem ui)
    {
        var target = projection.ScreenToTarget(screen);
        var all = CollectionsMarshal.AsSpan(items);
        var box = CollectionsMarshal.AsSpan(boxes);
        for (int i = all.Length - 1; i >= 0; i--)
        {
            ref readonly var b = ref box[i];
            if (!(target.x >= b.x && target.x <= b.xMax && target.y >= b.y && target.y <= b.yMax)) continue;
            ref readonly var item = ref all[i];
            if (item.Nested is { } n)
            {
                if (!n.IsActiveAndEnabled) continue;
                if (n.Batch.Pick(screen, projection, eventCamera, ui) is { } hit) return hit;
                continue;
            }
            var g = item.Graphic!;
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            if (item.Clipped && !(target.x >= item.Clip.x && target.x <= item.Clip.xMax && target.y >= item.Clip.y && target.y <= item.Clip.yMax)) continue;
            if (!g.Contains(screen, eventCamera)) continue;
            if (!ui.Filters(g, screen, eventCamera)) continue;
            return g;
        }
        return null;
    }

    private void Walk(Transform t, in CanvasProjection projection, bool clipped, Rect clip, bool first)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        if (!first)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas { Enabled: true, IsDestroyed: false } inner) continue;
                // A nested canvas keeps its own batches; one that sorts among the roots is not drawn here at all.
                if (inner.OverrideSorting) return;
                FlushRun();
                items.Add(new Item { Nested = inner });
                boxes.Add(Everything);
                segments.Add(new Segment { Nested = inner });
                nested.Add(inner);
                return;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectClip { Enabled: true, IsDestroyed: false } && t is RectLayout clipLayout)
            {
                var r = TargetBox(clipLayout, projection);
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.IsActiveAndEnabled) AddGraphic(g, projection, clipped && g is ClippableGraphic { Clippable: true }, clip);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), projection, clipped, clip, false);
    }

    private void AddGraphic(UIGraphic g, in CanvasProjection projection, bool clipped, Rect clip)
    {
        GraphicCount++;
        items.Add(new Item { Graphic = g, Clipped = clipped, Clip = clip });
        boxes.Add(HitBox(g.Layout, projection));
        g.RebuildIfDirty();
        var mesh = g.Mesh;
        if (mesh.IndexCount == 0) return;
        if (clipped && !(clip.width > 0 && clip.height > 0)) return;

        var m = g.Transform.LocalToWorld;
        var source = mesh.Vertices;
        var indices = mesh.Indices;
        var tint = g.Tint;
        bool tinted = tint != Color.white;
        var (tr, tg, tb, ta) = tint.ToBytes();
        int first = scratchCount;
        Span<Vertex> tri = stackalloc Vertex[3];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            bool ok = true;
            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref source[indices[i + k]];
                var w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v.Position.x, v.Position.y, v.Position.z), m);
                if (!projection.ToTarget(w, out float x, out float y) || !float.IsFinite(x) || !float.IsFinite(y)) { ok = false; break; }
                var c = tinted ? (Mul(v.R, tr), Mul(v.G, tg), Mul(v.B, tb), Mul(v.A, ta)) : (v.R, v.G, v.B, v.A);
                float u = v.UV.x, vv = v.UV.y;
                tri[k] = new Vertex(x, y, float.IsFinite(u) ? u : 0, float.IsFinite(vv) ? vv : 0, c);
            }
            if (!ok) continue;
            if (clipped) AddClipped(tri, clip);
            else { Reserve(3); tri.CopyTo(scratch.AsSpan(scratchCount)); scratchCount += 3; }
        }
        int count = scratchCount - first;
        if (count == 0) return;

        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (ref readonly var v in scratch.AsSpan(first, count))
        {
            if (v.X < minX) minX = v.X;
            if (v.X > maxX) maxX = v.X;
            if (v.Y < minY) minY = v.Y;
            if (v.Y > maxY) maxY = v.Y;
        }
        var texture = g.MainTexture is { IsDestroyed: false } tex ? tex : null;
        var material = g.Material is { IsDestroyed: false } mat ? mat : null;
        run.Add(new RunItem
        {
            Texture = texture, Material = material, Key = KeyOf(texture, material), First = first, Count = count,
            MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY, Index = run.Count,
        });
    }

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    private int KeyOf(Texture? texture, Material? material)
    {
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].Texture == texture && keys[i].Material == material) return i;
        keys.Add((texture, material));
        return keys.Count - 1;
    }

    /// <summary>Sorts the graphics gathered since the last barrier into batches and appends them to the kept vertices.</summary>
    private void FlushRun()
    {
        int n = run.Count;
        if (n == 0) { scratchCount = 0; keys.Clear(); return; }
        var items = CollectionsMarshal.AsSpan(run);
        if (keys.Count > 1)
        {
            for (int i = 0; i < n; i++)
            {
                ref var a = ref items[i];
                int level = 0;
                for (int j = 0; j < i; j++)
                {
                    ref var b = ref items[j];
                    if (a.MaxX <= b.MinX || b.MaxX <= a.MinX || a.MaxY <= b.MinY || b.MaxY <= a.MinY) continue;
                    int l = b.Level + (b.Key == a.Key ? 0 : 1);
                    if (l > level) level = l;
                }
                a.Level = level;
            }
        }
        if (order.Length < n) order = new int[System.Math.Max(n, order.Length * 2)];
        for (int i = 0; i < n; i++) order[i] = i;
        if (keys.Count > 1) order.AsSpan(0, n).Sort(runOrder ??= new RunOrder(run).Compare);

        for (int k = 0; k < n; k++)
        {
            ref var it = ref items[order[k]];
            if (vertexCount + it.Count > vertices.Length) Array.Resize(ref vertices, System.Math.Max(vertices.Length * 2, vertexCount + it.Count));
            scratch.AsSpan(it.First, it.Count).CopyTo(vertices.AsSpan(vertexCount));
            if (segments.Count > 0 && segments[^1] is { Nested: null } last && last.Texture == it.Texture && last.Material == it.Material && last.First + last.Count == vertexCount)
                segments[^1] = last with { Count = last.Count + it.Count };
            else
                segments.Add(new Segment { Texture = it.Texture, Material = it.Material, First = vertexCount, Count = it.Count });
            vertexCount += it.Count;
        }
        run.Clear();
        keys.Clear();
        scratchCount = 0;
    }

    private sealed class RunOrder(List<RunItem> run) : IComparer<int>
    {
        public int Compare(int x, int y)
        {
            var a = run[x];
            var b = run[y];
            if (a.Level != b.Level) return a.Level < b.Level ? -1 : 1;
            if (a.Key != b.Key) return a.Key < b.Key ? -1 : 1;
            return a.Index.CompareTo(b.Index);
        }
    }

    private void Reserve(int count)
    {
        if (scratchCount + count > scratch.Length) Array.Resize(ref scratch, System.Math.Max(scratch.Length * 2, scratchCount + count));
    }

    /// <summary>Cuts a triangle to the clip box (each edge in turn) and adds what is left as a fan.</summary>
    private void AddClipped(ReadOnlySpan<Vertex> tri, Rect clip)
    {
        float minX = MathF.Min(tri[0].X, MathF.Min(tri[1].X, tri[2].X)), maxX = MathF.Max(tri[0].X, MathF.Max(tri[1].X, tri[2].X));
        float minY = MathF.Min(tri[0].Y, MathF.Min(tri[1].Y, tri[2].Y)), maxY = MathF.Max(tri[0].Y, MathF.Max(tri[1].Y, tri[2].Y));
        if (maxX <= clip.x || minX >= clip.xMax || maxY <= clip.y || minY >= clip.yMax) return;
        if (minX >= clip.x && maxX <= clip.xMax && minY >= clip.y && maxY <= clip.yMax)
        {
            Reserve(3);
            tri.CopyTo(scratch.AsSpan(scratchCount));
            scratchCount += 3;
            return;
        }
        Span<Vertex> a = stackalloc Vertex[9];
        Span<Vertex> b = stackalloc Vertex[9];
        tri.CopyTo(a);
        int n = 3;
        n = ClipEdge(a, n, b, 0, clip.x, false);
        n = ClipEdge(b, n, a, 0, clip.xMax, true);
        n = ClipEdge(a, n, b, 1, clip.y, false);
        n = ClipEdge(b, n, a, 1, clip.yMax, true);
        if (n < 3) return;
        Reserve((n - 2) * 3);
        for (int i = 1; i + 1 < n; i++)
        {
            scratch[scratchCount++] = a[0];
            scratch[scratchCount++] = a[i];
            scratch[scratchCount++] = a[i + 1];
        }
    }

    /// <summary>Keeps the part of a polygon on the inner side of one axis line (x or y = <paramref name="limit"/>).</summary>
    private static int ClipEdge(ReadOnlySpan<Vertex> input, int n, Span<Vertex> output, int axis, float limit, bool keepBelow)
    {
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % n];
            float pv = axis == 0 ? p.X : p.Y, qv = axis == 0 ? q.X : q.Y;
            bool pin = keepBelow ? pv <= limit : pv >= limit;
            bool qin = keepBelow ? qv <= limit : qv >= limit;
            if (pin) output[count++] = p;
            if (pin != qin) output[count++] = Lerp(p, q, (limit - pv) / (qv - pv));
        }
        return count;
    }

    private static Vertex Lerp(in Vertex a, in Vertex b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t, Y = a.Y + (b.Y - a.Y) * t,
        U = a.U + (b.U - a.U) * t, V = a.V + (b.V - a.V) * t,
        R = (byte)MathF.Round(a.R + (b.R - a.R) * t), G = (byte)MathF.Round(a.G + (b.G - a.G) * t),
        B = (byte)MathF.Round(a.B + (b.B - a.B) * t), A = (byte)MathF.Round(a.A + (b.A - a.A) * t),
    };

    /// <summary>The upright box around a rectangle in target pixels.</summary>
    internal static Rect TargetBox(RectLayout layout, in CanvasProjection projection)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        layout.GetWorldCorners(corners);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var c in corners)
        {
            if (!projection.ToTarget(c.ToNumerics(), out float x, out float y)) continue;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        if (!(minX <= maxX && minY <= maxY)) return default;
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static readonly Rect Everything = new(-float.MaxValue / 2, -float.MaxValue / 2, float.MaxValue, float.MaxValue);

    // Grown by this many pixels each way, so the box never refuses a point that the exact test, done another way, takes.
    private const float HitSlack = 0.5f;

    /// <summary>The upright box around a graphic's rectangle on the target; everything when a corner cannot be projected.</summary>
    private static Rect HitBox(RectLayout layout, in CanvasProjection projection)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        layout.GetWorldCorners(corners);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var c in corners)
        {
            if (!projection.ToTarget(c.ToNumerics(), out float x, out float y) || !float.IsFinite(x) || !float.IsFinite(y))
                return Everything;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return new Rect(minX - HitSlack, minY - HitSlack, maxX - minX + 2 * HitSlack, maxY - minY + 2 * HitSlack);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Drops references to graphics, textures and materials of the last build, so destroyed ones can be collected.</summary>
    private void ClearReferences()
    {
        segments.Clear();
        run.Clear();
        keys.Clear();
    }
}
