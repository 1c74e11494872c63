using System.Text.Json;
using Vorn.Content;

namespace Vorn.Engine;

/// <summary>One runtime's readers of the index's type names, with the asset type each one makes.</summary>
/// <remarks>Bundles opened on worker threads look readers up there, hence the lock.</remarks>
internal sealed class BundleAssetReaders
{
    /// <summary>A reader that touches no engine state runs on a worker thread for asynchronous loads.</summary>
    internal sealed record Registration(Type AssetType, BundleAssetReader Read, bool WorkerSafe);

    private readonly Dictionary<string, Registration> byName = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public BundleAssetReaders()
    {
        Add(BundleAssetTypes.Texture, typeof(Texture), ReadTexture, true);
        Add(BundleAssetTypes.Sprite, typeof(Sprite), ReadSprite, true);
        Add(BundleAssetTypes.AudioClip, typeof(AudioClip), ReadClip, true);
        Add(BundleAssetTypes.Font, typeof(Font), (b, e) => new Font(e.Name, e.Entry is null ? null : b.Bytes(e.Entry)), true);
        Add(BundleAssetTypes.Shader, typeof(Shader), ReadShader, true);
        Add(BundleAssetTypes.Material, typeof(Material), ReadMaterial, true);
        Add(BundleAssetTypes.TextAsset, typeof(TextAsset), (b, e) => new TextAsset(e.Name, b.Bytes(Need(e))), true);
        Add(BundleAssetTypes.Manifest, typeof(AssetBundleManifest),
            (b, e) => AssetBundleManifest.Read(e.Name, b.Bytes(Need(e), b.Limits.ManifestSize, "manifest"), b.Limits), true);
        Add(BundleAssetTypes.SpriteAtlas, typeof(SpriteAtlas), ReadAtlas, true);
        Add(BundleAssetTypes.ShaderVariantCollection, typeof(ShaderVariantCollection), ReadVariants, true);
        Add(BundleAssetTypes.Skeleton, typeof(Skeleton), ReadSkeleton, true);
        Add(BundleAssetTypes.MotionClip, typeof(MotionClip), ReadClipDocument, true);
        Add(BundleAssetTypes.StateController, typeof(StateController), ReadController, true);
        // Templates resolve their asset references while they are read, which reaches the bundle registry: main thread.
        Add(BundleAssetTypes.ObjectTemplate, typeof(ObjectTemplate), ReadTemplate, false);
    }

    public void Add(string typeName, Type assetType, BundleAssetReader read, bool workerSafe)
    {
        if (!typeof(Asset).IsAssignableFrom(assetType)) throw new ArgumentException($"{assetType.Name} is not an asset type", nameof(assetType));
        lock (gate) byName[typeName] = new Registration(assetType, read, workerSafe);
    }

    public Registration? Find(string typeName)
    {
        lock (gate) return byName.TryGetValue(typeName, out var r) ? r : null;
    }

    private static string Need(BundleAssetEntry e) => e.Entry ?? throw new FormatException($"asset \"{e.Name}\" names no entry");

    private static Texture ReadTexture(AssetBundle b, BundleAssetEntry e)
    {
        var texture = new Texture(e.Name, Decode(b, e, Need(e)));
        if (e.Text("filter") == "point") texture.FilterMode = FilterMode.Point;
        return texture;
    }

    private static Image Decode(AssetBundle b, BundleAssetEntry e, string entry)
    {
        try { return Image.Decode(b.Bytes(entry)); }
        catch (Exception x) when (x is not FileNotFoundException) { throw new InvalidDataException($"image \"{entry}\" of asset \"{e.Name}\" does not decode ({x.Message})", x); }
    }

    /// <summary>
    /// A sprite is a rectangle of a texture asset of the bundle ("texture": its name), so the sprites of one atlas share
    /// one texture; or of its own image ("entry"). "rect" is [x, y, width, height] in pixels from the top left (default: the
    /// whole texture), "pivot" [x, y] a fraction from the bottom left (default the centre), "pixelsPerUnit" (default 100).
    /// </summary>
    private static Sprite ReadSprite(AssetBundle b, BundleAssetEntry e)
    {
        Texture texture;
        if (e.Text("texture") is { } textureName)
            texture = b.LoadAsset(textureName, typeof(Texture)) as Texture
                ?? throw new FormatException($"sprite \"{e.Name}\" names texture \"{textureName}\", which the bundle cannot give");
        else
        {
            texture = new Texture(e.Name, Decode(b, e, Need(e)));
            if (e.Text("filter") == "point") texture.FilterMode = FilterMode.Point;
        }
        var r = e.Numbers("rect", 4);
        var rect = r is null ? new Rect(0, 0, texture.Width, texture.Height) : new Rect(r[0], r[1], r[2], r[3]);
        var p = e.Numbers("pivot", 2);
        var pivot = p is null ? new Vector2(0.5f, 0.5f) : new Vector2(p[0], p[1]);
        return new Sprite(e.Name, texture, rect, pivot, e.Number("pixelsPerUnit", 100f));
    }

    private static AudioClip ReadClip(AssetBundle b, BundleAssetEntry e)
    {
        var entry = Need(e);
        var format = e.Text("format") ?? System.IO.Path.GetExtension(entry);
        return AudioClip.FromBytes(e.Name, b.Bytes(entry), format);
    }

    /// <summary>"passes": the entries of the pass sources, in pass order; "shaderName": the shader's own name (default the asset's).</summary>
    private static Shader ReadShader(AssetBundle b, BundleAssetEntry e)
    {
        if (!e.Settings.TryGetProperty("passes", out var passes) || passes.ValueKind != JsonValueKind.Array)
            throw new FormatException($"shader \"{e.Name}\" needs a \"passes\" array of entries");
        var sources = passes.EnumerateArray().Select(p => System.Text.Encoding.UTF8.GetString(b.Bytes(p.GetString() ?? ""))).ToList();
        return new Shader(e.Text("shaderName") ?? e.Name, sources);
    }

    /// <summary>"shader": the name of a shader asset of the bundle; "floats": property values.</summary>
    private static Material ReadMaterial(AssetBundle b, BundleAssetEntry e)
    {
        var shaderName = e.Text("shader") ?? throw new FormatException($"material \"{e.Name}\" names no shader");
        var shader = b.LoadAsset(shaderName, typeof(Shader)) as Shader
            ?? throw new FormatException($"material \"{e.Name}\" names shader \"{shaderName}\", which the bundle cannot give");
        var material = new Material(shader, e.Name);
        if (e.Settings.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            foreach (var f in floats.EnumerateObject()) material.SetFloat(f.Name, f.Value.GetSingle());
        return material;
    }

    /// <summary>
    /// "texture": the name of a texture asset of the bundle, the packed image; "sprites": the sprites cut from it
    /// (see <see cref="SpriteSheet"/>), which all share that texture.
    /// </summary>
    private static SpriteAtlas ReadAtlas(AssetBundle b, BundleAssetEntry e)
    {
        var textureName = e.Text("texture") ?? throw new FormatException($"sprite atlas \"{e.Name}\" names no texture");
        var texture = b.LoadAsset(textureName, typeof(Texture)) as Texture
            ?? throw new FormatException($"sprite atlas \"{e.Name}\" names texture \"{textureName}\", which the bundle cannot give");
        if (!e.Settings.TryGetProperty("sprites", out var list)) throw new FormatException($"sprite atlas \"{e.Name}\" has no \"sprites\" list");
        return new SpriteAtlas(e.Name, SpriteSheet.Read(list, texture, $"sprite atlas \"{e.Name}\""));
    }

    /// <summary>"shaders": the names of shader assets of the bundle, to prepare together.</summary>
    private static ShaderVariantCollection ReadVariants(AssetBundle b, BundleAssetEntry e)
    {
        if (!e.Settings.TryGetProperty("shaders", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"shader variant collection \"{e.Name}\" needs a \"shaders\" array of shader names");
        var shaders = new List<Shader>();
        foreach (var item in list.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new FormatException($"shader variant collection \"{e.Name}\": shaders are named by text");
            shaders.Add(b.LoadAsset(name, typeof(Shader)) as Shader
                ?? throw new FormatException($"shader variant collection \"{e.Name}\" names shader \"{name}\", which the bundle cannot give"));
        }
        return new ShaderVariantCollection(e.Name, shaders);
    }

    /// <summary>"entry": a skeleton document (see <see cref="Skeleton"/>).</summary>
    private static Skeleton ReadSkeleton(AssetBundle b, BundleAssetEntry e) =>
        Skeleton.Read(e.Name, System.Text.Encoding.UTF8.GetString(b.Bytes(Need(e))));

    /// <summary>"entry": a clip document (see <see cref="MotionClip"/>).</summary>
    private static MotionClip ReadClipDocument(AssetBundle b, BundleAssetEntry e) =>
        MotionClip.Read(e.Name, System.Text.Encoding.UTF8.GetString(b.Bytes(Need(e))));

    /// <summary>"entry": a controller document (see <see cref="StateController"/>) whose clips are clip assets of the bundle.</summary>
    private static StateController ReadController(AssetBundle b, BundleAssetEntry e) =>
        StateController.Read(e.Name, System.Text.Encoding.UTF8.GetString(b.Bytes(Need(e))), clip => b.LoadAsset(clip, typeof(MotionClip)) as MotionClip);

    private static ObjectTemplate ReadTemplate(AssetBundle b, BundleAssetEntry e) =>
        ObjectTemplate.Read(e.Name, System.Text.Encoding.UTF8.GetString(b.Bytes(Need(e))));
}
