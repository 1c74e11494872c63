/*
 * Reads scene documents into object trees and checks the values, the references and the error
 * messages. ReaderFieldBag has a member for each kind of value under test, and the document keys
 * match its member names. Good fills them in and is compared value by value, while BadDocuments
 * pairs broken documents with a part of the message they must cause. Reader supplies the runtime,
 * image file and layer name these documents rely on, so it must be called before any of them is
 * read. The trees stay outside every scene, so no hook runs.
 */
namespace Vorn.Engine.Tests.Scenes;

public sealed class SceneReaderTests
{
    /// <summary>
    /// A runtime whose documents may name this assembly's components, with the built-in resource "Art/dot" and layer 8
    /// named "Room".
    /// </summary>
    private static TestRuntime Reader()
    {
        var t = new TestRuntime(components: typeof(SceneReaderTests).Assembly);
        // The path "Resources/Art/dot" below the data folder is what the asset name "Art/dot"
        // resolves to, without its extension.
        Directory.CreateDirectory(Path.Combine(t.Data, "Resources", "Art"));
        // Two pixels, red then half-transparent blue, so the test can tell the file was really read.
        new Image(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]).SavePng(Path.Combine(t.Data, "Resources", "Art", "dot.png"));
        t.Runtime.Layers.SetLayerName(8, "Room");
        return t;
    }

    /// <summary>
    /// Calm is 0 and Angry is 1, so the name "Angry" and the number 1 in a document must give the
    /// same value.
    /// </summary>
    private enum Mood { Calm, Angry }

    /// <summary>
    /// Key names in the documents are exactly these member names, so renaming a member here means
    /// changing the JSON below as well.
    /// </summary>
    private sealed class ReaderFieldBag : ScriptComponent
    {
        public int Count;
        public long Big;
        public float Speed;
        public double Precise;
        public bool Flag;
        public string? Title;
        /// <summary>
        /// Starts at 5 so that a null in the document can be told apart from a field that was never
        /// written.
        /// </summary>
        public int? Maybe = 5;
        public Mood ByName;
        public Mood ByNumber;
        public Vector2 V2;
        public Vector3 V3;
        /// <summary>
        /// Given only two numbers, [4, 5], to show that a missing z becomes 0.
        /// </summary>
        public Vector3 V3Short;
        public Vector2Int Cell;
        public Color Tint;
        /// <summary>
        /// Given three numbers, so alpha must default to 1 for it to equal Color.red.
        /// </summary>
        public Color Opaque;
        public Rect Area;
        public Quaternion Turn;
        public LayerMask MaskByNumber;
        public LayerMask MaskByNames;
        /// <summary>
        /// Refers to an object that comes later in the document, so references can only be resolved
        /// once all objects exist.
        /// </summary>
        public SceneObject? Forward;
        public SceneObject? Backward;
        public ReaderFieldBag? OtherBag;
        public Transform? OtherTransform;
        public List<int>? Numbers;
        public SceneObject[]? Objects;
        public List<ReaderFieldBag>? Bags;
        public Texture? Picture;
        public Sprite? Icon;
        /// <summary>
        /// The attribute makes a private field readable from documents under its own name.
        /// </summary>
        [SceneField] private int secret;
        public int Secret => secret;
        /// <summary>
        /// Set through its setter, so a refusal has to surface as an error about the document. A
        /// value of 0 is accepted and -1 is not.
        /// </summary>
        public float Checked { get; set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Checked must be 0 or more"); }
    }

    /// <summary>
    /// Objects refer to each other by "id", in both directions: First points ahead to 3, and Third
    /// points back to 1. The child has id 2 and can be referred to like a root.
    /// </summary>
    private const string Good = """
        { "objects": [
            { "id": 1, "name": "First", "layer": "Room",
              "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2] },
              "components": [ { "type": "ReaderFieldBag", "fields": {
                  "Count": 7, "Big": 12345678901, "Speed": 1.5, "Precise": 0.125, "Flag": true, "Title": "hello", "Maybe": null,
                  "ByName": "Angry", "ByNumber": 1,
                  "V2": [1, 2], "V3": [1, 2, 3], "V3Short": [4, 5], "Cell": [3, 4],
                  "Tint": [0.5, 0.25, 1, 0.5], "Opaque": [1, 0, 0], "Area": [1, 2, 30, 40], "Turn": [0, 0, 90],
                  "MaskByNumber": 6, "MaskByNames": ["Default", "Room", 5],
                  "Forward": { "ref": 3 }, "OtherBag": { "ref": 3 }, "OtherTransform": { "ref": 2 },
                  "Numbers": [1, 2, 3], "Objects": [ { "ref": 2 }, { "ref": 3 }, null ], "Bags": [ { "ref": 3 }, { "ref": 1 } ],
                  "Picture": { "asset": "Art/dot" }, "Icon": { "asset": "Art/dot" },
                  "secret": 42, "Checked": 2.5 } } ],
              "children": [ { "id": 2, "name": "Child", "active": false, "layer": 5 } ] },
            { "id": 3, "name": "Third", "components": [ { "type": "ReaderFieldBag", "fields": { "Backward": { "ref": 1 } } } ] }
        ] }
        """;

    [Fact]
    public void Every_field_kind_is_read()
    {
        using var t = Reader();
        var rt = t.Runtime;
        var roots = SceneReader.Read(Good, "good.scene", null);
        Assert.Equal(["First", "Third"], roots.Select(r => r.Name));
        var first = roots[0];
        var third = roots[1];
        var child = first.Transform.GetChild(0).SceneObject;
        var bag = first.GetComponent<ReaderFieldBag>()!;

        // The name "Room" is looked up among the runtime's layers and gives 8; the child's layer
        // is written as a plain number.
        Assert.Equal(8, first.Layer);
        Assert.Equal(5, child.Layer);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.LocalPosition);
        // Angles pass through a quaternion and back, so they are compared to three decimals and
        // not exactly.
        Assert.Equal(90f, first.Transform.LocalEulerAngles.z, 3);
        Assert.Equal(new Vector3(2, 2, 2), first.Transform.LocalScale);

        Assert.Equal((7, 12345678901L, 1.5f, 0.125, true, "hello"), (bag.Count, bag.Big, bag.Speed, bag.Precise, bag.Flag, bag.Title));
        Assert.Null(bag.Maybe);
        Assert.Equal((Mood.Angry, Mood.Angry), (bag.ByName, bag.ByNumber));
        Assert.Equal(new Vector2(1, 2), bag.V2);
        Assert.Equal(new Vector3(1, 2, 3), bag.V3);
        Assert.Equal(new Vector3(4, 5, 0), bag.V3Short);
        Assert.Equal(new Vector2Int(3, 4), bag.Cell);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 0.5f), bag.Tint);
        Assert.Equal(Color.red, bag.Opaque);
        Assert.Equal(new Rect(1, 2, 30, 40), bag.Area);
        Assert.Equal(90f, bag.Turn.eulerAngles.z, 3);
        // A plain number is the mask itself, so 6 means the bits of layers 1 and 2, not layer 6.
        Assert.Equal(6, bag.MaskByNumber.value);
        // In a list each entry is a layer, by name or index: Default is 0, Room is 8 and 5 is
        // itself, so the mask is 1 + 256 + 32 = 289.
        Assert.Equal((1 << 0) | (1 << 8) | (1 << 5), bag.MaskByNames.value);

        Assert.Same(third, bag.Forward);
        // The id names an object, but the field wants a component, so the reader takes the one of
        // that type on the object.
        Assert.Same(third.GetComponent<ReaderFieldBag>(), bag.OtherBag);
        Assert.Same(first, third.GetComponent<ReaderFieldBag>()!.Backward);
        Assert.Same(child.Transform, bag.OtherTransform);
        Assert.Equal([1, 2, 3], bag.Numbers);
        // A null entry keeps its place, so the array has three elements and not two.
        Assert.Equal(new SceneObject?[] { child, third, null }, bag.Objects);
        // The second entry refers to the component that holds the list, so a reference to oneself
        // is allowed.
        Assert.Equal([third.GetComponent<ReaderFieldBag>(), bag], bag.Bags!);
        Assert.Equal(42, bag.Secret);
        Assert.Equal(2.5f, bag.Checked);

        Assert.NotNull(bag.Picture);
        Assert.Equal((2, 1), (bag.Picture!.Width, bag.Picture.Height));
        // Four bytes per pixel, matching the two pixels that Reader saved.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], bag.Picture.Pixels);
        Assert.NotNull(bag.Icon);
        // The same image asked for as a Sprite covers the whole picture, 2 by 1.
        Assert.Equal(new Rect(0, 0, 2, 1), bag.Icon!.Rect);

        // Read outside every scene: nothing ran.
        Assert.Null(first.Scene);
        // First is not switched off in the document; it counts as inactive here because it belongs
        // to no scene.
        Assert.False(first.ActiveInHierarchy);
        Assert.Empty(rt.Components.OfKind<ReaderFieldBag>());
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double ones insert a value. Object 2
    /// has no components, which the case of a reference to a missing component depends on.
    /// </summary>
    private static string WithBag(string fields, string extraObject = "") => $$"""
        { "objects": [ { "id": 1, "name": "A", "components": [ { "type": "ReaderFieldBag", "fields": { {{fields}} } } ] },
                       { "id": 2, "name": "B" } {{extraObject}} ] }
        """;

    /// <summary>
    /// Each row holds a label, the document and a text the message must contain. Where a row names
    /// the field, the component and the object, the message has to lead the reader to the exact
    /// place.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        { "not JSON", "{ \"objects\": [ ", "not valid JSON" },
        { "not an object", "[1, 2]", "\"objects\" array" },
        { "no objects", "{ \"things\": [] }", "\"objects\" array" },
        { "entry not an object", "{ \"objects\": [ 5 ] }", "must be a JSON object" },
        { "unknown component type", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "unknown component type \"NoSuchThing\" on \"A\"" },
        { "component without type", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { } ] } ] }", "has no type" },
        { "unknown field", WithBag("\"Nope\": 1"), "\"ReaderFieldBag\" on \"A\" has no field \"Nope\"" },
        { "duplicate id", "{ \"objects\": [ { \"id\": 1, \"name\": \"A\" }, { \"id\": 1, \"name\": \"B\" } ] }", "object id 1 is used twice" },
        { "bad ref id", WithBag("\"Forward\": { \"ref\": 99 }"), "unknown object id 99" },
        { "ref to a missing component", WithBag("\"OtherBag\": { \"ref\": 2 }"), "object \"B\" has no ReaderFieldBag" },
        { "ref without braces", WithBag("\"Forward\": 2"), "takes { \"ref\": id }" },
        { "text for a number", WithBag("\"Count\": \"many\""), "field \"Count\" of \"ReaderFieldBag\" on \"A\"" },
        { "fraction for an integer", WithBag("\"Count\": 1.5"), "field \"Count\" of \"ReaderFieldBag\" on \"A\"" },
        { "unknown enum name", WithBag("\"ByName\": \"Sad\""), "field \"ByName\"" },
        { "short vector", WithBag("\"V3\": [1]"), "expected 2 to 3 numbers, got 1" },
        { "setter refuses", WithBag("\"Checked\": -1"), "Checked must be 0 or more" },
        { "layer out of range", "{ \"objects\": [ { \"name\": \"A\", \"layer\": 40 } ] }", "layer must be from 0 to 31, got 40" },
        { "mask layer out of range", WithBag("\"MaskByNames\": [32]"), "layer must be from 0 to 31, got 32" },
        { "unknown layer name", "{ \"objects\": [ { \"name\": \"A\", \"layer\": \"Nowhere\" } ] }", "unknown layer \"Nowhere\"" },
        { "text for a position", "{ \"objects\": [ { \"name\": \"A\", \"transform\": { \"position\": \"here\" } } ] }", "expected an array of 2 numbers" },
        { "id not a number", "{ \"objects\": [ { \"id\": \"one\", \"name\": \"A\" } ] }", "object \"A\"" },
        { "missing asset", WithBag("\"Picture\": { \"asset\": \"Art/none\" }"), "missing asset \"Art/none\" (Texture)" },
        { "asset from an unknown bundle", WithBag("\"Picture\": { \"asset\": \"dot\", \"bundle\": \"art\" }"), "missing asset \"dot\" in bundle \"art\"" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_fails_with_its_name_and_the_problem(string problem, string json, string expected)
    {
        using var t = Reader();
        var e = Assert.Throws<FormatException>(() => SceneReader.Read(json, "bad.scene", null));
        // Whatever went wrong, down to a setter's own exception, arrives as a FormatException that
        // begins with the document's name.
        Assert.StartsWith("bad.scene: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_asset_resolver_can_be_replaced_for_bundles_for_as_long_as_the_runtime_lives()
    {
        var texture = new Texture("from-bundle", new Image(1, 1));
        var asked = new List<(Type, string?, string)>();
        var json = WithBag("\"Picture\": { \"asset\": \"dot\", \"bundle\": \"art\" }");
        using (var t = Reader())
        {
            // Notes each request and answers with the same texture, so both the question and the
            // use of the answer can be checked.
            SceneReader.AssetResolver = (type, bundle, name) => { asked.Add((type, bundle, name)); return texture; };
            var roots = SceneReader.Read(json, "bundle.scene", null);
            Assert.Same(texture, roots[0].GetComponent<ReaderFieldBag>()!.Picture);
            // The resolver is asked once, with the type of the field and not of the asset, then
            // the bundle and the name.
            Assert.Equal([(typeof(Texture), "art", "dot")], asked);
        }
        // AssetResolver is reached through a static member, yet the replacement must end with its
        // runtime. The new runtime fails to find the bundle, and the old resolver is not asked
        // again.
        using (var next = Reader())
        {
            var e = Assert.Throws<FormatException>(() => SceneReader.Read(json, "bundle.scene", null));
            Assert.Contains("missing asset \"dot\" in bundle \"art\"", e.Message);
            Assert.Single(asked);
        }
    }
}
