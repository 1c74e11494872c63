using Vorn.Engine;
using Vorn.TestSupport.Host;

namespace Vorn.Host.Tests.UI;

/// <summary>
/// A host fixture with one overlay canvas over its headless screen, rectangles placed in canvas units from the bottom
/// left, and recorded input played through the real frame loop.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public readonly HostFixture Fixture;
    public readonly Canvas Canvas;

    public UIScene(int width = 400, int height = 300)
    {
        Fixture = new HostFixture(width: width, height: height);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public GameRuntime Runtime => Fixture.Runtime;

    public HeadlessInput Input => ((HeadlessPlatform)Runtime.Platform).Input;

    public HeadlessGraphics Graphics => ((HeadlessPlatform)Runtime.Platform).Graphics;

    public IEnumerable<string> Errors => Fixture.Errors;

    /// <summary>Puts <paramref name="obj"/> under <paramref name="parent"/>, its bottom left at (x, y) of the parent's rectangle, w by h.</summary>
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

    /// <summary>A sprite image with a button, counting its clicks in <paramref name="clicks"/> under its name.</summary>
    public static Button Button(Component parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var button = Box(parent, name, x, y, w, h).SceneObject.AddComponent<Button>();
        if (clicks is not null) button.Clicked.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>Plays the recording and steps until it has played out, plus <paramref name="after"/> frames.</summary>
    public void Play(InputRecording recording, int after = 1)
    {
        Input.Play(recording);
        for (int i = 0; i < 100_000 && Input.Playing; i++) Runtime.Step();
        Steps(after);
    }

    /// <summary>Clicks the middle of <paramref name="rect"/> as the screen shows it.</summary>
    public void ClickOn(RectLayout rect)
    {
        Runtime.UI.Update();
        var r = rect.ScreenRect(null);
        Play(new InputRecording().Click(0, r.x + r.width / 2, r.y + r.height / 2));
    }

    public void Steps(int frames) => Fixture.Steps(frames);

    /// <summary>The UI triangles of the last frame, as target pixels (origin top left, y down), in drawing order.</summary>
    public List<Vertex> DrawnVertices()
    {
        var list = new List<Vertex>();
        foreach (var c in Graphics.LastCommands)
        {
            if (c.Kind != DrawKind.Triangles) continue;
            for (int i = 0; i < c.Count; i++) list.Add(Graphics.LastVertices[c.First + i]);
        }
        return list;
    }

    public void Dispose() => Fixture.Dispose();
}
