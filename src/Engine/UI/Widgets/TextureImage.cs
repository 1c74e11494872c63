namespace Vorn.Engine;

/// <summary>Draws a texture (a render texture too) over its rectangle, the part of it <see cref="UVRect"/> names.</summary>
public class TextureImage : ClippableGraphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    /// <summary>What to draw; absent draws the rectangle in plain colour.</summary>
    public Texture? Texture { get => texture; set { if (texture == value) return; texture = value; RequestMaterial(); } }

    /// <summary>The part of the texture shown, in fractions of it from its top left; default all of it (0, 0, 1, 1).</summary>
    public Rect UVRect { get => uvRect; set { if (uvRect == value) return; uvRect = value; RequestGeometry(); } }

    public override Texture? MainTexture => texture is { IsDestroyed: false } t ? t : null;

    protected override void OnBuildMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = Layout.Rect;
        if (!(r.width > 0 && r.height > 0) || !float.IsFinite(r.width + r.height + r.x + r.y)) return;
        mesh.AddRect(r.x, r.y, r.xMax, r.yMax, Color, new Vector2(uvRect.x, uvRect.yMax), new Vector2(uvRect.xMax, uvRect.y));
    }
}
