using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Reads scene and template documents. A document is JSON:
/// <code>
/// { "objects": [ { "id": 1, "name": "Room", "active": true, "layer": 8,
///     "transform": { "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1] },
///     "components": [ { "type": "Room", "fields": { "doorLeft": { "ref": 2 } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Field values: numbers, booleans, texts, enums by name or number, vectors and colours as arrays,
/// <c>{ "ref": id }</c> for an object of the same document (or its component or transform, by the field's type),
/// <c>{ "asset": "path", "bundle": "name" }</c> for an asset, lists as arrays.
/// Only component types of our own assemblies can be named.
/// </summary>
public static class SceneReader
{
    /// <summary>Resolves an asset reference: wanted type, bundle (absent: built-in resources), asset name. Absent when not found.</summary>
    public static Func<Type, string?, string, object?> AssetResolver { get; set; } = DefaultAssetResolver;

    private static object? DefaultAssetResolver(Type type, string? bundle, string name) =>
        bundle is null ? BuiltinResources.Load(name, type) : null;

    /// <summary>Reads the objects of <paramref name="json"/> into <paramref name="scene"/> (absent: outside every scene), returning the roots.</summary>
    public static List<SceneObject> Read(string json, string documentName, Scene? scene)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"{documentName}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var reader = new Reading(documentName);
            if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{documentName}: expected an \"objects\" array at the top");
            var roots = objects.EnumerateArray().Select(o => reader.Build(o, null)).ToList();
            reader.ApplyFields();
            foreach (var root in roots)
            {
                foreach (var o in root.Transform.Walk(true)) o.Scene = scene;
                scene?.AddRoot(root);
            }
            return roots;
        }
    }

    private sealed class Reading(string documentName)
    {
        private readonly Dictionary<int, SceneObject> byId = new();
        private readonly List<(Component Component, JsonElement Fields)> pendingFields = new();

        public SceneObject Build(JsonElement e, Transform? parent)
        {
            var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object";
            var obj = new SceneObject(name, (Scene?)null);
            if (e.TryGetProperty("id", out var id))
            {
                if (!byId.TryAdd(id.GetInt32(), obj)) throw Fail($"object id {id.GetInt32()} is used twice");
            }
            if (e.TryGetProperty("layer", out var layer)) obj.Layer = ReadLayer(layer);
            if (e.TryGetProperty("active", out var active) && !active.GetBoolean()) obj.SetActive(false);
            if (e.TryGetProperty("transform", out var t))
            {
                if (t.TryGetProperty("position", out var p)) obj.Transform.LocalPosition = (Vector3)ReadValue(typeof(Vector3), p)!;
                if (t.TryGetProperty("rotation", out var r)) obj.Transform.LocalRotation = Quaternion.Euler((Vector3)ReadValue(typeof(Vector3), r)!);
                if (t.TryGetProperty("scale", out var s)) obj.Transform.LocalScale = (Vector3)ReadValue(typeof(Vector3), s)!;
            }
            if (e.TryGetProperty("components", out var comps))
            {
                foreach (var c in comps.EnumerateArray())
                {
                    var typeName = c.TryGetProperty("type", out var tn) ? tn.GetString() : null;
                    if (string.IsNullOrEmpty(typeName)) throw Fail($"a component of \"{name}\" has no type");
                    var type = ComponentTypes.Find(typeName) ?? throw Fail($"unknown component type \"{typeName}\" on \"{name}\"");
                    var component = (Component)Activator.CreateInstance(type)!;
                    obj.AddBuilt(component);
                    if (c.TryGetProperty("fields", out var fields)) pendingFields.Add((component, fields));
                }
            }
            if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
            if (e.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Build(child, obj.Transform);
            return obj;
        }

        /// <summary>Fields are set after every object exists, so references may point forwards.</summary>
        public void ApplyFields()
        {
            foreach (var (component, fields) in pendingFields)
            {
                var members = ComponentMembers.For(component.GetType());
                foreach (var f in fields.EnumerateObject())
                {
                    if (!members.ByName.TryGetValue(f.Name, out var m))
                        throw Fail($"component \"{component.GetType().Name}\" has no field \"{f.Name}\"");
                    try { m.Set(component, ReadValue(m.Type, f.Value)); }
                    catch (Exception ex) when (ex is not FormatException)
                    { throw Fail($"field \"{f.Name}\" of \"{component.GetType().Name}\": {ex.Message}"); }
                }
            }
        }

        private object? ReadValue(Type type, JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying is not null) type = underlying;
            if (type == typeof(string)) return v.GetString();
            if (type == typeof(bool)) return v.GetBoolean();
            if (type == typeof(int)) return v.GetInt32();
            if (type == typeof(long)) return v.GetInt64();
            if (type == typeof(float)) return v.GetSingle();
            if (type == typeof(double)) return v.GetDouble();
            if (type.IsEnum)
                return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: false) : Enum.ToObject(type, v.GetInt32());
            if (type == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(v, 2, 3); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
            if (type == typeof(Vector2Int)) { var a = Floats(v, 2); return new Vector2Int((int)a[0], (int)a[1]); }
            if (type == typeof(Color)) { var a = Floats(v, 3, 4); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1); }
            if (type == typeof(Rect)) { var a = Floats(v, 4); return new Rect(a[0], a[1], a[2], a[3]); }
            if (type == typeof(LayerMask)) return ReadLayerMask(v);
            if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(type, v);
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var asset)) return ReadAsset(type, v, asset);
            if (type.IsArray)
            {
                var items = v.EnumerateArray().Select(i => ReadValue(type.GetElementType()!, i)).ToArray();
                var array = Array.CreateInstance(type.GetElementType()!, items.Length);
                for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var i in v.EnumerateArray()) list.Add(ReadValue(type.GetGenericArguments()[0], i));
                return list;
            }
            throw Fail($"cannot read a value of type {type.Name} from {v.ValueKind}");
        }

        private object? ReadReference(Type type, JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r))
                throw Fail($"a {type.Name} field takes {{ \"ref\": id }}");
            if (!byId.TryGetValue(r.GetInt32(), out var target)) throw Fail($"reference to unknown object id {r.GetInt32()}");
            if (type == typeof(SceneObject)) return target;
            return target.GetComponent(type) ?? throw Fail($"object \"{target.Name}\" has no {type.Name}");
        }

        private object ReadAsset(Type type, JsonElement v, JsonElement asset)
        {
            var name = asset.GetString() ?? throw Fail("an asset reference needs a name");
            var bundle = v.TryGetProperty("bundle", out var b) ? b.GetString() : null;
            return AssetResolver(type, bundle, name) ?? throw Fail($"missing asset \"{name}\"" + (bundle is null ? "" : $" in bundle \"{bundle}\"") + $" ({type.Name})");
        }

        private float[] Floats(JsonElement v, int min, int max = -1)
        {
            if (max < 0) max = min;
            if (v.ValueKind != JsonValueKind.Array) throw Fail($"expected an array of {min} numbers");
            var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (a.Length < min || a.Length > max) throw Fail($"expected {min}{(max > min ? $" to {max}" : "")} numbers, got {a.Length}");
            return a;
        }

        private int ReadLayer(JsonElement v) =>
            v.ValueKind == JsonValueKind.String
                ? LayerMask.NameToLayer(v.GetString()!) is var l and >= 0 ? l : throw Fail($"unknown layer \"{v.GetString()}\"")
                : v.GetInt32();

        private LayerMask ReadLayerMask(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Number) return new LayerMask(v.GetInt32());
            int mask = 0;
            foreach (var item in v.EnumerateArray()) mask |= 1 << ReadLayer(item);
            return new LayerMask(mask);
        }

        private FormatException Fail(string message) => new($"{documentName}: {message}");
    }
}
