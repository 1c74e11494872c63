using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The data of a skeletal animation, read from a skeleton document: bones (parents before children), slots on bones, and animations whose length is the time of their
/// last key.
/// <code>{ "bones": [{ "name": "root" }, { "name": "arm", "parent": "root", "x": 0, "y": 10, "rotation": 90, "length": 20 }],
///   "slots": [{ "name": "hand", "bone": "arm", "attachment": "hand" }],
///   "animations": { "wave": { "bones": { "arm": { "rotate": [{ "time": 0, "angle": 0 }, { "time": 0.5, "angle": 30 }] } } } } }</code>
/// </summary>
public sealed class Skeleton : Asset
{
    public sealed record Bone(string Name, Bone? Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);
    public sealed record Slot(string Name, Bone Bone, string? Attachment);
    public sealed record Animation(string Name, float Duration)
    {
        /// <summary>The keyed motion of the bones, for players; empty when the document keys nothing they can play.</summary>
        public IReadOnlyList<BoneTimeline> Timelines { get; init; } = [];
    }

    private Skeleton(string name, IReadOnlyList<Bone> bones, IReadOnlyList<Slot> slots, IReadOnlyList<Animation> animations) : base(name)
    {
        Bones = bones;
        Slots = slots;
        Animations = animations;
    }

    public IReadOnlyList<Bone> Bones { get; }
    public IReadOnlyList<Slot> Slots { get; }
    public IReadOnlyList<Animation> Animations { get; }

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);
    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);
    public Animation? FindAnimation(string name) => Animations.FirstOrDefault(a => a.Name == name);

    /// <summary>Reads a skeleton document; a bad one fails with a message naming what is wrong.</summary>
    /// <exception cref="FormatException">The document is not valid JSON or not such a skeleton.</exception>
    public static Skeleton Read(string assetName, string json)
    {
        try { return ReadDocument(assetName, json); }
        // The JSON accessors throw their own exceptions for a value of the wrong kind or a missing member.
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"skeleton document: {e.Message}", e);
        }
    }

    private static Skeleton ReadDocument(string assetName, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a skeleton document must be a JSON object");
        var bones = new List<Bone>();
        if (root.TryGetProperty("bones", out var bs))
            foreach (var b in bs.EnumerateArray())
            {
                var name = b.TryGetProperty("name", out var bn) && bn.GetString() is { Length: > 0 } n ? n : throw new FormatException("a bone has no name");
                if (bones.Any(x => x.Name == name)) throw new FormatException($"bone \"{name}\" appears twice");
                Bone? parent = null;
                if (b.TryGetProperty("parent", out var p))
                    parent = bones.FirstOrDefault(x => x.Name == p.GetString())
                        ?? throw new FormatException($"bone \"{name}\" names parent \"{p.GetString()}\", which is not listed before it");
                bones.Add(new Bone(name, parent, Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0),
                    Num(b, "scaleX", 1), Num(b, "scaleY", 1), Num(b, "length", 0)));
            }
        var slots = new List<Slot>();
        if (root.TryGetProperty("slots", out var ss))
            foreach (var s in ss.EnumerateArray())
            {
                var name = s.TryGetProperty("name", out var sn) && sn.GetString() is { Length: > 0 } n ? n : throw new FormatException("a slot has no name");
                var boneName = s.TryGetProperty("bone", out var sb) ? sb.GetString() : throw new FormatException($"slot \"{name}\" names no bone");
                var bone = bones.FirstOrDefault(x => x.Name == boneName) ?? throw new FormatException($"slot \"{name}\" names unknown bone \"{boneName}\"");
                slots.Add(new Slot(name, bone, s.TryGetProperty("attachment", out var a) ? a.GetString() : null));
            }
        var animations = new List<Animation>();
        if (root.TryGetProperty("animations", out var anims))
            foreach (var anim in anims.EnumerateObject())
                animations.Add(new Animation(anim.Name, LastKey(anim.Value)) { Timelines = ReadTimelines(anim.Value, bones) });
        return new Skeleton(assetName, bones, slots, animations);
    }

    /// <summary>
    /// The "bones" part of an animation: per bone, "rotate" keys ({ "time", "angle" }), "translate" and "scale" keys
    /// ({ "time", "x", "y" }). Keys of bones the skeleton does not have, and other timelines, are left out.
    /// </summary>
    private static List<BoneTimeline> ReadTimelines(JsonElement animation, List<Bone> bones)
    {
        var timelines = new List<BoneTimeline>();
        if (animation.ValueKind != JsonValueKind.Object || !animation.TryGetProperty("bones", out var byBone) || byBone.ValueKind != JsonValueKind.Object)
            return timelines;
        foreach (var bone in byBone.EnumerateObject())
        {
            if (!bones.Any(b => b.Name == bone.Name) || bone.Value.ValueKind != JsonValueKind.Object) continue;
            foreach (var line in bone.Value.EnumerateObject())
            {
                var channel = line.Name switch { "rotate" => BoneChannel.Rotate, "translate" => BoneChannel.Translate, "scale" => BoneChannel.Scale, _ => (BoneChannel?)null };
                if (channel is not { } c || line.Value.ValueKind != JsonValueKind.Array) continue;
                var x = new Curve();
                var y = new Curve();
                float fallback = c == BoneChannel.Scale ? 1 : 0;
                foreach (var key in line.Value.EnumerateArray())
                {
                    float time = Num(key, "time", 0);
                    if (c == BoneChannel.Rotate) x.AddKey(time, Num(key, "angle", 0));
                    else
                    {
                        x.AddKey(time, Num(key, "x", fallback));
                        y.AddKey(time, Num(key, "y", fallback));
                    }
                }
                if (x.KeyCount == 0) continue;
                x.ComputeTangents(CurveTangents.Linear);
                y.ComputeTangents(CurveTangents.Linear);
                timelines.Add(new BoneTimeline(bone.Name, c, x, c == BoneChannel.Rotate ? null : y));
            }
        }
        return timelines;
    }

    private static float Num(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    /// <summary>The largest "time" of any key anywhere below the animation.</summary>
    private static float LastKey(JsonElement e)
    {
        float last = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    last = p.Name == "time" && p.Value.ValueKind == JsonValueKind.Number ? MathF.Max(last, p.Value.GetSingle()) : MathF.Max(last, LastKey(p.Value));
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) last = MathF.Max(last, LastKey(item));
                break;
        }
        return last;
    }
}
