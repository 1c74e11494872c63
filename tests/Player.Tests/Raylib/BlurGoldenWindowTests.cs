using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.TestSupport.Engine;
using Vorn.TestSupport.Host;

namespace Vorn.Player.Tests.Raylib;

/// <summary>
/// The blur layer's GLSL passes run by the window's OpenGL backend on a 96 x 64 window, read back and compared with a
/// committed picture within a few steps a channel.
/// </summary>
[Collection(ProcessWideState.Name)]
[Trait("Category", "Window")]
public class BlurGoldenWindowTests
{
    private const int Width = 96, Height = 64, Tolerance = 3;

    /// <summary>
    /// A dark blue screen with a white square on the left and a red bar on the right, down-sampled by 2 and blurred twice
    /// by the snapshot camera, shown over the whole screen on a raw image tinted half-transparent yellow (the layer draws
    /// it opaque).
    /// </summary>
    [WindowFact]
    public void TheSnapshotIsTheScenesBlurInAFloatTarget()
    {
        using var f = new HostFixture(platform: new RaylibPlatform("blur golden", Width, Height, resizable: false, vsync: false, audio: false));
        var shader = BlurShader.Create("UI/UIGaussianBlurLayer");
        var camObj = new SceneObject("blur camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
        // Ortho size 5 on 64 pixels: 6.4 pixels a unit.
        Square("white", new Vector3(-3, 0, 0), 4, Color.white);
        Square("red", new Vector3(4, 1, 0), 1.5f, new Color(1, 0.2f, 0.1f), tall: 4);

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var imageObj = new SceneObject("shot");
        var rect = imageObj.UseRectLayout();
        rect.SetParent(canvas.Transform, false);
        rect.Fill();
        var image = imageObj.AddComponent<TextureImage>();
        image.Color = new Color(1, 1, 0.6f, 0.4f);
        var blur = camObj.AddComponent<UIGaussianBlurLayer>();
        blur.rImg = image;
        blur.DownSampleNum = 1;
        blur.BlurIterations = 2;

        f.Steps(3);
        Assert.Empty(f.Errors);
        var shot = Assert.IsType<RenderTexture>(image.Texture);
        Assert.Equal((48, 32), (shot.Width, shot.Height));
        var graphics = (RaylibGraphics)f.Runtime.Platform.Graphics;
        // The backend has no packed 11/11/10 float format: half floats without alpha stand in for it.
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedR16G16B16, graphics.DeviceFormat(shot));
        var picture = graphics.CaptureScreen() ?? throw new InvalidOperationException("nothing was presented");
        Assert.Null(GoldenPicture.Mismatch(picture, "blur-snapshot.png", Tolerance));

        // Blurred across the white square's edge: several steps between the background and white along a row.
        var row = Enumerable.Range(0, Width).Select(x => picture.GetPixel(x, Height / 2).g).ToArray();
        Assert.True(row.Count(g => g is > 0.25f and < 0.85f) >= 6, string.Join(",", row.Select(g => g.ToString("F2"))));
        // The tint's blue is 0.6 and its alpha is ignored: the square's middle, blurred short of white, is yellow and fully covering.
        var middle = picture.GetPixel(29, Height / 2);
        Assert.True(middle.r > 0.8f && middle.b / middle.r is > 0.55f and < 0.65f, middle.ToString());
        GC.KeepAlive(shader);
    }

    private static void Square(string name, Vector3 at, float size, Color color, float tall = 0)
    {
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)255);
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(size, tall > 0 ? tall : size, 1);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, new Texture(name, new Image(4, 4, pixels)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        r.Color = color;
    }
}
