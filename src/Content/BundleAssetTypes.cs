namespace Vorn.Content;

/// <summary>The type names a bundle's index gives its assets: the builder writes them, the engine picks a reader by them.</summary>
internal static class BundleAssetTypes
{
    public const string Texture = "Texture";
    public const string Sprite = "Sprite";
    public const string AudioClip = "AudioClip";
    public const string Font = "Font";
    public const string Shader = "Shader";
    public const string Material = "Material";
    public const string TextAsset = "TextAsset";
    public const string Manifest = "AssetBundleManifest";
    public const string SpriteAtlas = "SpriteAtlas";
    public const string ShaderVariantCollection = "ShaderVariantCollection";
    public const string Skeleton = "Skeleton";
    public const string ObjectTemplate = "ObjectTemplate";
    public const string MotionClip = "MotionClip";
    public const string StateController = "StateController";
}
