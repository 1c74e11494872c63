/*
 * Turns one source folder into a zip of an index plus entries. Write goes through the files once
 * in sorted order, adding an index record per asset to one list and the bytes to store to another,
 * and notes the names that materials, variant collections and controllers refer to. Those
 * references are checked once the pass is over, then the atlas, if set, is packed and appended to
 * the same two lists. WriteZip runs last, so a BuildError from any earlier step leaves the output
 * path untouched.
 */
using System.IO.Compression;
using System.Text.Json;
using Vorn.Content;
using Vorn.Engine;

namespace Vorn.ContentBuilder;

/// <summary>
/// Writes one bundle from a source folder (game/Bundles/NAME/). What a file becomes follows its name:
/// images (.png, .jpg) a texture plus a whole-image sprite of the same name, or the sprites "bundle.json" lists for it
/// under "sheets" (an atlas); ".template.json" an object template; ".wav"/".ogg" an audio clip; ".ttf"/".otf" a font;
/// ".shader.json" a shader (<c>{ "name": "UI/Blur", "passes": ["blur.0.frag"] }</c>, pass files beside it);
/// ".material.json" a material (<c>{ "shader": "blur", "floats": { "radius": 2 } }</c>); ".skeleton.json" skeleton data;
/// ".clip.json" a motion clip; ".controller.json" a state controller (its clips: clip assets of the same bundle);
/// ".shadervariants.json" a shader variant collection (<c>{ "shaders": ["blur"] }</c>, shader assets of the same bundle);
/// ".frag" files are read only as passes; any other file a text asset. An asset's name is its file name up to the first
/// ".", lower-cased.
/// "bundle.json" (optional): <c>{ "dependencies": ["shaders"], "pixelsPerUnit": 100, "filter": "point",
/// "sheets": { "ui.png": [ { "name": "button", "rect": [0, 0, 32, 16], "pivot": [0.5, 0.5] } ] } }</c>.
/// With <c>"atlas": "NAME"</c> (and optionally <c>"padding": 2</c>, <c>"pivots": { "hero.png": [0.5, 0] }</c>) every image
/// of the folder is packed into one texture instead (see <see cref="WriteAtlas"/>).
/// </summary>
public static class BundleWriter
{
    public const string SettingsFile = "bundle.json";

    /// <summary>
    /// Comments and trailing commas pass the checks made with these options. Templates are stored
    /// byte for byte after such a check, so both reach the bundle as written.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The dependencies the folder's bundle.json lists (empty without one).</summary>
    public static string[] ReadDependencies(string folder)
    {
        // The names are copied into an array before the document is disposed on return. A JSON
        // null in the list becomes an empty string.
        using var settings = ReadSettings(folder);
        return settings is not null && settings.RootElement.TryGetProperty("dependencies", out var d)
            ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
    }

    /// <summary>
    /// Returns null when the folder has no settings file. Otherwise the caller owns the document
    /// and must dispose it, but only after the last use of any element taken from it.
    /// </summary>
    private static JsonDocument? ReadSettings(string folder)
    {
        var file = Path.Combine(folder, SettingsFile);
        if (!File.Exists(file)) return null;
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BuildError(file, "must be a JSON object");
            return doc;
        }
        catch (JsonException e) { throw new BuildError(file, $"not valid JSON {JsonErrorText.Describe(e)}"); }
    }

    /// <summary>Writes the bundle of <paramref name="folder"/> to <paramref name="output"/>; a bad file is a <see cref="BuildError"/>.</summary>
    public static void Write(string folder, string output)
    {
        // Stays open for the whole method, because root and the sheet elements read in the loop
        // are views into this document.
        using var settings = ReadSettings(folder);
        var root = settings?.RootElement;
        var settingsFile = Path.Combine(folder, SettingsFile);
        float ppu = root is { } r0 && r0.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        // Written as a negated comparison so that NaN fails too. The second test stops a number
        // too large for a float, such as 1e39, which reads as infinity.
        if (!(ppu > 0) || !float.IsFinite(ppu)) throw new BuildError(settingsFile, "\"pixelsPerUnit\" must be a positive number");
        string? filter = root is { } r1 && r1.TryGetProperty("filter", out var f) ? f.GetString() : null;
        // When this is set the folder has no "sheets", since AtlasSettings.Read refuses the two
        // together, so the loop only collects images for packing.
        var atlas = root is { } r3 ? AtlasSettings.Read(r3, settingsFile) : null;
        // The index records. A record refers to stored bytes by entry name, and entries holds the
        // bytes under that same name, so the two must be kept in step.
        var assets = new List<Dictionary<string, object>>();
        var entries = new List<(string Entry, byte[] Data)>();
        // Shader references ignore case, so a material may say "Blur" for the asset "blur". The
        // clip names below are compared exactly.
        var shaders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var materials = new List<(string File, string Shader)>();
        var variants = new List<(string File, string[] Shaders)>();
        var clips = new HashSet<string>(StringComparer.Ordinal);
        var controllers = new List<(string File, byte[] Bytes, IReadOnlyList<string> Clips)>();
        var packed = new List<(string Rel, string File, Image Image)>();
        // Sorting makes the order of records, zip entries and packed images independent of how the
        // file system lists them, which equal output for equal input relies on.
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var fileName = Path.GetFileName(rel);
            // Only the settings file at the folder's root is skipped; a bundle.json in a subfolder
            // has a different relative path and is packed as a text asset. Pass files get in
            // through the shader that lists them.
            if (rel == SettingsFile || fileName.StartsWith('.') || rel.EndsWith(".frag", StringComparison.OrdinalIgnoreCase)) continue;
            // For "UI/Hero.clip.json" the name is "hero", the entry "assets/UI/Hero.clip.json"
            // with its case kept, and the path "ui/hero.clip.json".
            var name = fileName.Split('.')[0].ToLowerInvariant();
            if (name.Length == 0) throw new BuildError(file, "an asset file needs a name before its first \".\"");
            var entry = "assets/" + rel;
            var lower = rel.ToLowerInvariant();
            var bytes = File.ReadAllBytes(file);
            // Starts a fresh record from this iteration's name and path. It sets no "entry",
            // because shaders, materials and variant collections have no single stored file.
            Dictionary<string, object> Asset(string type) => new() { ["name"] = name, ["type"] = type, ["path"] = lower };
            if (HasExt(lower, ".png", ".jpg", ".jpeg", ".bmp", ".tga"))
            {
                Image image;
                // Without an atlas the decoded image serves only to prove the file readable and to
                // check sprite bounds; the source bytes are what is stored.
                try { image = Image.Decode(bytes); }
                catch (Exception e) { throw new BuildError(file, $"the image does not decode ({e.Message})"); }
                if (atlas is not null)
                {
                    // Only the decoded pixels are kept here. No record or entry is made until
                    // WriteAtlas, which needs every image at once.
                    packed.Add((rel, file, image));
                    continue;
                }
                entries.Add((entry, bytes));
                var texture = Asset(BundleAssetTypes.Texture);
                texture["entry"] = entry;
                if (filter is not null) texture["filter"] = filter;
                assets.Add(texture);
                // The key must equal the relative path exactly, case and forward slashes included,
                // as in "icons/ui.png". An unlisted image gets one sprite covering it all, while
                // an empty list gives a texture with no sprites.
                var sheet = root is { } r2 && r2.TryGetProperty("sheets", out var sheets) && sheets.TryGetProperty(rel, out var s) ? s : (JsonElement?)null;
                if (sheet is null) { assets.Add(Sprite(name, name, lower, null, null, ppu)); continue; }
                foreach (var sp in sheet.Value.EnumerateArray())
                {
                    var spriteName = (sp.TryGetProperty("name", out var n) ? n.GetString() : null)?.ToLowerInvariant()
                        ?? throw new BuildError(Path.Combine(folder, SettingsFile), $"a sprite of sheet \"{rel}\" has no name");
                    var rect = Floats(sp, "rect", 4, folder);
                    // Touching the edge is allowed: in an image 32 pixels wide, x 16 with width 16
                    // ends at 32 and passes, while x 17 ends at 33 and fails.
                    if (rect is not null && (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > image.Width || rect[1] + rect[3] > image.Height))
                        throw new BuildError(Path.Combine(folder, SettingsFile), $"sprite \"{spriteName}\" lies outside the {image.Width}x{image.Height} image \"{rel}\"");
                    // A sheet sprite carries no path, since several share one file; the path stays
                    // on the texture's record. Its own "pixelsPerUnit" wins over the folder's.
                    assets.Add(Sprite(spriteName, name, null, rect, Floats(sp, "pivot", 2, folder), sp.TryGetProperty("pixelsPerUnit", out var sppu) ? sppu.GetSingle() : ppu));
                }
            }
            else if (lower.EndsWith(".template.json"))
            {
                try
                {
                    using var doc = JsonDocument.Parse(bytes, JsonOptions);
                    // This BuildError is not a JsonException, so it passes the catch below
                    // unchanged.
                    if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.GetArrayLength() != 1)
                        throw new BuildError(file, "a template has an \"objects\" array with exactly one root object");
                }
                catch (JsonException e) { throw new BuildError(file, $"not valid JSON {JsonErrorText.Describe(e)}"); }
                entries.Add((entry, bytes));
                var t = Asset(BundleAssetTypes.ObjectTemplate);
                t["entry"] = entry;
                assets.Add(t);
            }
            else if (lower.EndsWith(".skeleton.json"))
            {
                // The result is thrown away. Reading it here turns a malformed skeleton into a
                // build error that names the file; clips are treated the same way.
                try { Skeleton.Read(name, System.Text.Encoding.UTF8.GetString(bytes)); }
                catch (FormatException e) { throw new BuildError(file, e.Message); }
                entries.Add((entry, bytes));
                var k = Asset(BundleAssetTypes.Skeleton);
                k["entry"] = entry;
                assets.Add(k);
            }
            else if (lower.EndsWith(".clip.json"))
            {
                try { MotionClip.Read(name, System.Text.Encoding.UTF8.GetString(bytes)); }
                catch (FormatException e) { throw new BuildError(file, e.Message); }
                entries.Add((entry, bytes));
                var k = Asset(BundleAssetTypes.MotionClip);
                k["entry"] = entry;
                assets.Add(k);
                clips.Add(name);
            }
            else if (lower.EndsWith(".controller.json"))
            {
                IReadOnlyList<string> named;
                // Only the clip names are taken now, because a clip may sort after its controller,
                // as "b.clip.json" does after "a.controller.json". The full read waits until the
                // loop is done.
                try { named = StateController.ClipNames(System.Text.Encoding.UTF8.GetString(bytes)); }
                catch (JsonException e) { throw new BuildError(file, $"not valid JSON {JsonErrorText.Describe(e)}"); }
                entries.Add((entry, bytes));
                var k = Asset(BundleAssetTypes.StateController);
                k["entry"] = entry;
                assets.Add(k);
                controllers.Add((file, bytes, named));
            }
            else if (lower.EndsWith(".shadervariants.json"))
            {
                using var doc = Parse(file, bytes);
                if (!doc.RootElement.TryGetProperty("shaders", out var list) || list.ValueKind != JsonValueKind.Array
                    || list.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(x.GetString())))
                    throw new BuildError(file, "a shader variant collection needs a \"shaders\" array of shader names");
                // Copied to plain strings because the document is disposed at the end of this
                // branch, long before the index is serialised. The names live in the index alone,
                // with no entry.
                var names = list.EnumerateArray().Select(x => x.GetString()!).ToArray();
                var v = Asset(BundleAssetTypes.ShaderVariantCollection);
                v["shaders"] = names;
                assets.Add(v);
                variants.Add((file, names));
            }
            else if (HasExt(lower, ".wav", ".ogg"))
            {
                try { AudioClip.FromBytes(name, bytes, Path.GetExtension(lower)); }
                catch (Exception e) when (e is InvalidDataException or ArgumentException) { throw new BuildError(file, $"not a readable sound ({e.Message})"); }
                entries.Add((entry, bytes));
                var a = Asset(BundleAssetTypes.AudioClip);
                a["entry"] = entry;
                assets.Add(a);
            }
            else if (lower.EndsWith(".shader.json"))
            {
                using var doc = Parse(file, bytes);
                if (!doc.RootElement.TryGetProperty("passes", out var passes) || passes.ValueKind != JsonValueKind.Array || passes.GetArrayLength() == 0)
                    throw new BuildError(file, "a shader needs a \"passes\" array naming at least one pass file");
                var passEntries = new List<string>();
                foreach (var pass in passes.EnumerateArray())
                {
                    // A pass is named relative to its shader file, then expressed relative to the
                    // bundle folder: "blur.0.frag" listed in "fx/blur.shader.json" becomes
                    // "fx/blur.0.frag". A null pass resolves to the directory itself and fails the
                    // existence test.
                    var passRel = Path.GetRelativePath(folder, Path.Combine(Path.GetDirectoryName(file)!, pass.GetString() ?? "")).Replace('\\', '/');
                    var passFile = Path.Combine(folder, passRel);
                    if (!File.Exists(passFile)) throw new BuildError(file, $"pass file \"{pass.GetString()}\" does not exist");
                    passEntries.Add("assets/" + passRel);
                    // Two shaders may list the same pass file. The archive would accept a second
                    // entry of the same name, so the list is searched first.
                    if (!entries.Any(x => x.Entry == "assets/" + passRel)) entries.Add(("assets/" + passRel, File.ReadAllBytes(passFile)));
                }
                var sh = Asset(BundleAssetTypes.Shader);
                sh["passes"] = passEntries;
                if (doc.RootElement.TryGetProperty("name", out var sn) && sn.GetString() is { } shaderName) sh["shaderName"] = shaderName;
                assets.Add(sh);
                // Registers the asset name taken from the file, not the "name" property, so a
                // material refers to "blur" and not to "UI/Blur".
                shaders.Add(name);
            }
            else if (lower.EndsWith(".material.json"))
            {
                using var doc = Parse(file, bytes);
                var shader = doc.RootElement.TryGetProperty("shader", out var sh) ? sh.GetString() : null;
                if (string.IsNullOrEmpty(shader)) throw new BuildError(file, "a material needs a \"shader\" naming a shader of the same bundle");
                var m = Asset(BundleAssetTypes.Material);
                m["shader"] = shader;
                // The values are copied out before the document is disposed. A material is wholly
                // described by its index record and stores no file.
                if (doc.RootElement.TryGetProperty("floats", out var fl))
                    m["floats"] = fl.EnumerateObject().ToDictionary(x => x.Name, x => x.Value.GetSingle());
                assets.Add(m);
                materials.Add((file, shader));
            }
            else
            {
                // The fallback for every name not matched above. The bytes are stored without any
                // check of their content.
                entries.Add((entry, bytes));
                var a = Asset(HasExt(lower, ".ttf", ".otf") ? BundleAssetTypes.Font : BundleAssetTypes.TextAsset);
                a["entry"] = entry;
                assets.Add(a);
            }
        }
        // Checked only now because a material can sort before its shader, as "a.material.json"
        // does before "b.shader.json".
        foreach (var (file, shader) in materials)
            if (!shaders.Contains(shader)) throw new BuildError(file, $"shader \"{shader}\" is not in this bundle");
        foreach (var (file, names) in variants)
            foreach (var shader in names)
                if (!shaders.Contains(shader)) throw new BuildError(file, $"shader \"{shader}\" is not in this bundle");
        foreach (var (file, bytes, named) in controllers)
        {
            // Clip names were lower-cased when collected and this set is case-sensitive, so "Walk"
            // fails even when the file is Walk.clip.json.
            foreach (var clip in named)
                if (!clips.Contains(clip)) throw new BuildError(file, $"clip \"{clip}\" is not a clip of this bundle (clip asset names are lower case)");
            // Read it whole with empty clips, so a bad state (a missing name, a "next" that is no state) fails here.
            try { StateController.Read(Path.GetFileName(file), System.Text.Encoding.UTF8.GetString(bytes), c => new MotionClip(c)); }
            catch (FormatException e) { throw new BuildError(file, e.Message); }
        }
        // Has to follow the loop, which gathers the images, and precede the zip, because it
        // appends to both lists.
        if (atlas is not null) WriteAtlas(atlas, packed, settingsFile, ppu, filter, assets, entries);
        WriteZip(output, new Dictionary<string, object> { ["format"] = BundleNames.IndexFormat, ["dependencies"] = ReadDependencies(folder), ["assets"] = assets }, entries);
    }

    /// <summary>
    /// Packs the folder's images (see <see cref="AtlasPacker"/>) and adds: the texture "NAME_texture" (NAME lower-cased);
    /// the sprite atlas "NAME" with <c>{ "texture", "sprites": [{ "name", "rect": [x, y, w, h], "pivot", "pixelsPerUnit" }] }</c>,
    /// rects in pixels from the texture's top left; and each sprite again as a "Sprite" asset of that texture. Sprite names
    /// are file names without their extension, case kept; pivots default to the centre or come from "pivots".
    /// </summary>
    private static void WriteAtlas(AtlasSettings atlas, List<(string Rel, string File, Image Image)> images, string settingsFile,
        float ppu, string? filter, List<Dictionary<string, object>> assets, List<(string Entry, byte[] Data)> entries)
    {
        if (images.Count == 0) throw new BuildError(settingsFile, $"atlas \"{atlas.Name}\" has no images to pack");
        // Keys are matched exactly against relative paths. Without this check a misspelt key would
        // go unnoticed and its sprite would get the centre pivot.
        foreach (var key in atlas.Pivots.Keys)
            if (!images.Any(i => i.Rel == key)) throw new BuildError(settingsFile, $"\"pivots\" names \"{key}\", which is not an image of this folder");
        // The sprite name drops the folder and ignores case here, so "a/hero.png" and "b/Hero.jpg"
        // collide. The value kept is the first path, for the message.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (rel, _, _) in images)
        {
            // Only the last extension goes: "hero.idle.png" gives "hero.idle", where the rule for
            // other assets would give "hero".
            var spriteName = Path.GetFileNameWithoutExtension(rel);
            if (!seen.TryAdd(spriteName, rel))
                throw new BuildError(settingsFile, $"\"{seen[spriteName]}\" and \"{rel}\" would both be sprite \"{spriteName}\" of atlas \"{atlas.Name}\"");
        }

        // Placements come back in the order passed in, so places[i] belongs to images[i] below.
        var (texture, places) = AtlasPacker.Pack(images.Select(i => (i.File, i.Image)).ToList(), atlas.Padding, settingsFile);
        var atlasName = atlas.Name.ToLowerInvariant();
        var textureName = atlasName + "_texture";
        // Outside "assets/", so no source file's entry can have the same name.
        var textureEntry = $"atlas/{textureName}.png";
        entries.Add((textureEntry, texture.EncodePng()));
        var t = new Dictionary<string, object> { ["name"] = textureName, ["type"] = BundleAssetTypes.Texture, ["entry"] = textureEntry };
        if (filter is not null) t["filter"] = filter;
        assets.Add(t);

        var sprites = new List<Dictionary<string, object>>();
        for (int i = 0; i < images.Count; i++)
        {
            var place = places[i];
            var rect = new float[] { place.X, place.Y, place.Width, place.Height };
            var pivot = atlas.Pivots.TryGetValue(images[i].Rel, out var pv) ? pv : [0.5f, 0.5f];
            var spriteName = Path.GetFileNameWithoutExtension(images[i].Rel);
            sprites.Add(new Dictionary<string, object> { ["name"] = spriteName, ["rect"] = rect, ["pivot"] = pivot, ["pixelsPerUnit"] = ppu });
            // The sprite keeps the path of its source image, although only the packed texture is
            // stored.
            assets.Add(Sprite(spriteName, textureName, images[i].Rel.ToLowerInvariant(), rect, pivot, ppu));
        }
        assets.Add(new Dictionary<string, object> { ["name"] = atlasName, ["type"] = BundleAssetTypes.SpriteAtlas, ["texture"] = textureName, ["sprites"] = sprites });
    }

    /// <summary>
    /// A null path, rect or pivot leaves its key out of the record instead of writing a JSON null.
    /// </summary>
    private static Dictionary<string, object> Sprite(string name, string texture, string? path, float[]? rect, float[]? pivot, float ppu)
    {
        var d = new Dictionary<string, object> { ["name"] = name, ["type"] = BundleAssetTypes.Sprite, ["texture"] = texture, ["pixelsPerUnit"] = ppu };
        if (path is not null) d["path"] = path;
        if (rect is not null) d["rect"] = rect;
        if (pivot is not null) d["pivot"] = pivot;
        return d;
    }

    /// <summary>
    /// Null means the property is absent, which the caller passes on to Sprite. A wrong type or
    /// length is an error against the settings file, where sheets are written.
    /// </summary>
    private static float[]? Floats(JsonElement e, string property, int count, string folder)
    {
        if (!e.TryGetProperty(property, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new BuildError(Path.Combine(folder, SettingsFile), $"\"{property}\" must be an array of {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// The caller must dispose the result and copy out whatever it needs later.
    /// </summary>
    private static JsonDocument Parse(string file, byte[] bytes)
    {
        try { return JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException e) { throw new BuildError(file, $"not valid JSON {JsonErrorText.Describe(e)}"); }
    }

    /// <summary>
    /// The comparison is ordinal and the extensions are lower case, so callers must pass a name
    /// already lower-cased.
    /// </summary>
    private static bool HasExt(string name, params string[] exts) => exts.Any(e => name.EndsWith(e, StringComparison.Ordinal));

    /// <summary>Writes a bundle archive: the index first, then the entries, with fixed times so equal inputs give equal files.</summary>
    public static void WriteZip(string output, object index, IEnumerable<(string Entry, byte[] Data)> entries)
    {
        // Replaces any file already at the output path. The archive owns the file stream, and
        // disposing it writes the zip directory, without which the file cannot be read.
        using var zip = new ZipArchive(File.Create(output), ZipArchiveMode.Create);
        void Add(string name, byte[] data)
        {
            var e = zip.CreateEntry(name, CompressionLevel.Fastest);
            // Must be set before the entry is opened, as an archive being created refuses the
            // change afterwards. Left alone, the entry would carry the current time.
            e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            // Closed when Add returns, which matters because an archive in create mode allows only
            // one entry open for writing at a time.
            using var s = e.Open();
            s.Write(data);
        }
        Add(BundleNames.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index));
        foreach (var (entry, data) in entries) Add(entry, data);
    }
}
