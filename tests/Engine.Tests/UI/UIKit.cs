namespace Vorn.Engine.Tests.UI;

/// <summary>Builders for UI tests: an overlay canvas over the headless screen and rectangles placed in its units (origin bottom left).</summary>
internal static class UIKit
{
    public static Canvas Overlay(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>Puts <paramref name="obj"/> under <paramref name="parent"/> with its bottom left corner at (x, y) of the parent's rectangle, w by h.</summary>
    public static RectLayout Place(SceneObject obj, Component parent, float x, float y, float w, float h)
    {
        var r = obj.UseRectLayout();
        r.SetParent(parent.Transform, false);
        r.AnchorMin = r.AnchorMax = Vector2.zero;
        r.Pivot = Vector2.zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    public static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var obj = new SceneObject(name);
        Place(obj, parent, x, y, w, h);
        return obj.AddComponent<T>();
    }

    public static SpriteImage Box(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var image = Add<SpriteImage>(parent, name, x, y, w, h);
        if (color is { } c) image.Color = c;
        return image;
    }

    public static HeadlessInput Input(GameRuntime rt) => ((HeadlessPlatform)rt.Platform).Input;

    public static HeadlessGraphics Graphics(GameRuntime rt) => ((HeadlessPlatform)rt.Platform).Graphics;

    /// <summary>Plays the recording and steps until it has played out, plus one frame.</summary>
    public static void Play(GameRuntime rt, InputRecording recording, int after = 1)
    {
        Input(rt).Play(recording);
        for (int i = 0; i < 100_000 && Input(rt).Playing; i++) rt.Step();
        for (int i = 0; i < after; i++) rt.Step();
    }

    public static DrawCommand[] Triangles(GameRuntime rt) => Graphics(rt).LastCommands.Where(c => c.Kind == DrawKind.Triangles).ToArray();

    public static ReadOnlySpan<Vertex> VerticesOf(GameRuntime rt, in DrawCommand c) => Graphics(rt).LastVertices.AsSpan(c.First, c.Count);

    /// <summary>Smallest and largest target pixel over every UI triangle vertex drawn.</summary>
    public static (float MinX, float MinY, float MaxX, float MaxY) Extent(GameRuntime rt, in DrawCommand c)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in VerticesOf(rt, c)) { minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y); maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y); }
        return (minX, minY, maxX, maxY);
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Records every entry the current runtime logs while alive (its own log, so tests beside it do not reach it).</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly MemoryLogSink Sink = new();
        private readonly GameRuntime runtime = GameRuntime.Current;
        public LogCapture() => runtime.Log.Add(Sink);
        public void Dispose() => runtime.Log.Remove(Sink);
        public int Errors => Sink.Entries.Count(e => e.Level == LogLevel.Error);
    }
}
