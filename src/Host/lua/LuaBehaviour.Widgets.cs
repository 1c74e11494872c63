using Vorn.Engine;

namespace vorn.framework;

// Sprites, colours and the pointer.
public partial class LuaBehaviour
{
    /// <summary>
    /// A sprite by name: with <paramref name="atlasName"/> absent, the first pooled atlas holding it
    /// (<see cref="SpriteAtlasHelper.GetSpriteEx"/>); otherwise from that atlas (an empty name counts as given).
    /// </summary>
    public Sprite? FindSprite(string name, string? atlasName) =>
        atlasName is null ? SpriteAtlasHelper.GetSpriteEx(name) : SpriteAtlasHelper.GetSprite(name, atlasName);

    /// <summary>
    /// Sets the sprite of the image named <paramref name="imgName"/> to <see cref="FindSprite"/> of the other two and
    /// returns the image. Without such an image the sprite is still looked up, then the call fails and nothing changes.
    /// </summary>
    /// <exception cref="InvalidOperationException">No image of that name under this object.</exception>
    public SpriteImage SetSprite(string imgName, string spriteName, string? atlasName)
    {
        var image = FindImage(imgName);
        var sprite = FindSprite(spriteName, atlasName);
        if (image is null) throw NoImage(imgName);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// Sets the sprite of the image named <paramref name="texturePosName"/> to a sprite of the whole bundle texture
    /// <paramref name="imgName"/> (<see cref="ResourcesHelper.LoadSprite"/>) and returns the image; fails as <see cref="SetSprite"/> does.
    /// </summary>
    /// <exception cref="InvalidOperationException">No image of that name under this object.</exception>
    public SpriteImage SetTexture(string texturePosName, string imgName, string bundleName)
    {
        var image = FindImage(texturePosName);
        var sprite = ResourcesHelper.LoadSprite(imgName, bundleName);
        if (image is null) throw NoImage(texturePosName);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>Sets the named rich text label's colour to (<paramref name="r"/>, <paramref name="g"/>, <paramref name="b"/>), opaque; nothing when there is none.</summary>
    public void SetRichTextColor(string name, float r, float g, float b)
    {
        if (FindRichText(name) is { } label) label.Color = new Color(r, g, b, 1);
    }

    /// <summary>
    /// Whether a physics ray from the main camera through the pointer (any distance, default layers) hits a collider of
    /// <paramref name="obj"/> first.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no main camera.</exception>
    public bool ScreenPointToTargetObject(SceneObject? obj)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("ScreenPointToTargetObject needs a main camera, and there is none");
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        return Physics.Raycast(ray, out var hit) && hit.collider is { } collider && obj is not null && collider.SceneObject == obj;
    }

    private InvalidOperationException NoImage(string name) =>
        new($"there is no image named \"{name}\" under \"{SceneObject.Name}\"");
}
