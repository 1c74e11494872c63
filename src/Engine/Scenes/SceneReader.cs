using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Reads scene and template documents. A document is JSON:
/// <code>
/// { "objects": [ { "id": 1, "name": "Room", "active": true, "layer": 8,
///     "transform": { "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1] },
///     "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "size": [0, 0], "position": [0, 0] },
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
    /// <summary>
    /// Resolves an asset reference of the current runtime's documents: wanted type, bundle (absent: built-in resources; else
    /// an open bundle), asset name; absent when not found. Setting it needs a current runtime and lasts as long as it does.
    /// </summary>
    public static Func<Type, string?, string, object?> AssetResolver
    {
        get => GameRuntime.TryCurrent?.AssetResolver ?? DefaultAssetResolver;
        set => GameRuntime.Current.AssetResolver = value ?? DefaultAssetResolver;
    }

    internal static object? DefaultAssetResolver(Type type, string? bundle, string name) =>
        bundle is null ? BuiltinResources.Load(name, type) : BundleAssetResolver.Resolve(type, bundle, name);

    /// <summary>
    /// Reads the objects of <paramref name="json"/> into <paramref name="scene"/> (absent: outside every scene), returning the roots.
    /// Every problem with the document is a <see cref="FormatException"/> whose message starts with <paramref name="documentName"/>.
    /// </summary>
    public static List<SceneObject> Read(string json, string documentName, Scene? scene)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"{documentName}: not valid JSON {JsonErrorText.Describe(e)}", e); }
        using (doc)
        {
            var reader = new Reading(documentName);
            List<SceneObject> roots;
            try
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                    throw reader.Fail("expected an object with an \"objects\" array at the top");
                roots = new List<SceneObject>(objects.GetArrayLength());
                foreach (var o in objects.EnumerateArray()) roots.Add(reader.Build(o, null));
                reader.ApplyFields();
            }
            catch (DocumentError e) { throw new FormatException(e.Message, e.InnerException); }
            // The JSON accessors throw their own exceptions (a text where a number belongs, a fraction for an integer):
            // they become format errors that say where in the document they happened.
            catch (Exception e) { throw new FormatException($"{documentName}: {reader.Where}: {e.Message}", e); }
            foreach (var root in roots)
            {
                foreach (var o in root.Transform.Walk(true)) o.Scene = scene;
                scene?.AddRoot(root);
            }
            return roots;
        }
    }

    /// <summary>A problem found by the reader itself, already worded with the document name.</summary>
    private sealed class DocumentError(string message, Exception? inner = null) : FormatException(message, inner);

    // Every start reads its first scene, so the reader keeps to plain loops and lists of classes: queries over the JSON
    // reader's values and lists of tuples are code the runtime compiles at their first use.
    private sealed class Reading(string documentName)
    {
        private sealed record PendingFields(Component Component, JsonElement Fields);

        private readonly Dictionary<int, SceneObject> byId = new();
        private readonly List<PendingFields> pendingFields = new();

        /// <summary>What is being read, for messages.</summary>
        public string Where { get; private set; } = "top level";

        public SceneObject Build(JsonElement e, Transform? parent)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail($"an object entry must be a JSON object, got {e.ValueKind}");
            var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object";
            Where = $"object \"{name}\"";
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
            if (e.TryGetProperty("rect", out var rect)) ReadRect(obj.UseRectLayout(), rect);
            if (e.TryGetProperty("components", out var comps))
            {
                foreach (var c in comps.EnumerateArray())
                {
                    var typeName = c.TryGetProperty("type", out var tn) ? tn.GetString() : null;
                    if (string.IsNullOrEmpty(typeName)) throw Fail($"a component of \"{name}\" has no type");
                    var type = GameRuntime.Current.ComponentTypes.Find(typeName) ?? throw Fail($"unknown component type \"{typeName}\" on \"{name}\"");
                    Where = $"component \"{typeName}\" of \"{name}\"";
                    var component = (Component)Activator.CreateInstance(type)!;
                    obj.AddBuilt(component);
                    if (c.TryGetProperty("fields", out var fields)) pendingFields.Add(new PendingFields(component, fields));
                }
            }
            if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
            if (e.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Build(child, obj.Transform);
            Where = $"object \"{name}\"";
            return obj;
        }

        /// <summary>
        /// A UI object's rectangle: <c>{ "anchorMin": [x, y], "anchorMax": [x, y], "pivot": [x, y], "size": [w, h], "position": [x, y] }</c>,
        /// every entry optional; size and position are the size delta and the anchored position.
        /// </summary>
        private void ReadRect(RectLayout r, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail($"{Where}: \"rect\" must be a JSON object");
            if (e.TryGetProperty("anchorMin", out var v)) r.AnchorMin = (Vector2)ReadValue(typeof(Vector2), v)!;
            if (e.TryGetProperty("anchorMax", out v)) r.AnchorMax = (Vector2)ReadValue(typeof(Vector2), v)!;
            if (e.TryGetProperty("pivot", out v)) r.Pivot = (Vector2)ReadValue(typeof(Vector2), v)!;
            if (e.TryGetProperty("size", out v)) r.SizeDelta = (Vector2)ReadValue(typeof(Vector2), v)!;
            if (e.TryGetProperty("position", out v)) r.AnchoredPosition = (Vector2)ReadValue(typeof(Vector2), v)!;
        }

        /// <summary>Fields are set after every object exists, so references may point forwards.</summary>
        public void ApplyFields()
        {
            foreach (var (component, fields) in pendingFields)
            {
                var members = ComponentMembers.For(component.GetType());
                var owner = component.SceneObject.Name;
                Where = $"fields of \"{component.GetType().Name}\" on \"{owner}\"";
                if (fields.ValueKind != JsonValueKind.Object) throw Fail($"{Where} must be a JSON object");
                foreach (var f in fields.EnumerateObject())
                {
                    if (!members.ByName.TryGetValue(f.Name, out var m))
                        throw Fail($"component \"{component.GetType().Name}\" on \"{owner}\" has no field \"{f.Name}\"");
                    Where = $"field \"{f.Name}\" of \"{component.GetType().Name}\" on \"{owner}\"";
                    try { m.Set(component, ReadValue(m.Type, f.Value)); }
                    catch (Exception ex) when (ex is not DocumentError)
                    {
                        // Property setters that reject a value arrive wrapped; their own message states the rule.
                        var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
                        throw Fail($"{Where}: {cause.Message}", cause);
                    }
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
            if (type == typeof(Quaternion))
            {
                // Three numbers are Euler angles in degrees; four are the components x, y, z, w.
                var a = Floats(v, 3, 4);
                return a.Length == 3 ? Quaternion.Euler(a[0], a[1], a[2]) : new Quaternion(a[0], a[1], a[2], a[3]);
            }
            if (type == typeof(LayerMask)) return ReadLayerMask(v);
            if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(type, v);
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var asset)) return ReadAsset(type, v, asset);
            if (type.IsArray)
            {
                var array = Array.CreateInstance(type.GetElementType()!, v.GetArrayLength());
                int i = 0;
                foreach (var item in v.EnumerateArray()) array.SetValue(ReadValue(type.GetElementType()!, item), i++);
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
            var a = new float[v.GetArrayLength()];
            int i = 0;
            foreach (var x in v.EnumerateArray()) a[i++] = x.GetSingle();
            if (a.Length < min || a.Length > max) throw Fail($"expected {min}{(max > min ? $" to {max}" : "")} numbers, got {a.Length}");
            return a;
        }

        private int ReadLayer(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.String)
                return LayerMask.NameToLayer(v.GetString()!) is var l and >= 0 ? l : throw Fail($"unknown layer \"{v.GetString()}\"");
            int layer = v.GetInt32();
            return layer is >= 0 and < 32 ? layer : throw Fail($"layer must be from 0 to 31, got {layer}");
        }

        private LayerMask ReadLayerMask(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Number) return new LayerMask(v.GetInt32());
            int mask = 0;
            foreach (var item in v.EnumerateArray()) mask |= 1 << ReadLayer(item);
            return new LayerMask(mask);
        }

        public FormatException Fail(string message, Exception? inner = null) => new DocumentError($"{documentName}: {message}", inner);
    }
}
