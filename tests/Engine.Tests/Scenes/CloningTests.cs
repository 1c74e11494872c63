/*
 * Checks what a copy of an object tree shares with its source and what it gets of its own, for
 * trees read from a template document and for live objects. CloneLinks carries the references and
 * values to be copied, and its hooks write to a static list that the constructor empties before
 * each test. Every test first starts a headless runtime, then makes copies and compares
 * references, positions or the recorded calls. The order of those calls matters as much as their
 * content, so tests clear the list again when setup has already written to it.
 */
namespace Vorn.Engine.Tests.Scenes;

public sealed class CloningTests
{
    /// <summary>
    /// Static because components are built by the engine and have no reference to the test
    /// instance. xUnit builds a new instance per test, so the constructor clears what the previous
    /// test left.
    /// </summary>
    private static readonly List<string> calls = new();

    public CloningTests() => calls.Clear();

    /// <summary>
    /// Documents find this type by its simple name, so each test must allow this assembly before
    /// reading the template.
    /// </summary>
    private sealed class CloneLinks : ScriptComponent
    {
        public SceneObject? Self;
        public SceneObject? Child;
        public CloneLinks? ChildLinks;
        public Transform? ChildTransform;
        public SceneObject? Outside;
        public Texture? Picture;
        public List<SceneObject?>? Items;
        public List<int>? Numbers;
        public SceneObject?[]? Array;
        public int Hits;
        /// <summary>
        /// Private and not marked for saving, so a copy keeps the default: the original holds 5 and
        /// its copy reads 0.
        /// </summary>
        private int unsaved;
        public int Unsaved => unsaved;
        public void SetUnsaved(int v) => unsaved = v;
        /// <summary>
        /// Records the parent's name too, which shows that a child is already attached and renamed
        /// parents are in place when its hook runs.
        /// </summary>
        protected override void OnCreate() => calls.Add($"{SceneObject.Name}/{Transform.Parent?.Name ?? "-"}.Create");
        protected internal override void OnStart() => calls.Add($"{SceneObject.Name}.Start");
    }

    /// <summary>
    /// The same id serves three field types: "ref": 2 gives the object Gun, its CloneLinks or its
    /// Transform, depending on the type of the field. Shield is inactive, so its component must
    /// stay silent in every copy.
    /// </summary>
    private const string Template = """
        { "objects": [ { "id": 1, "name": "Enemy",
            "components": [ { "type": "CloneLinks", "fields": {
                "Self": { "ref": 1 }, "Child": { "ref": 2 }, "ChildLinks": { "ref": 2 }, "ChildTransform": { "ref": 2 },
                "Items": [ { "ref": 1 }, { "ref": 2 } ], "Numbers": [1, 2], "Array": [ { "ref": 2 } ], "Hits": 3 } } ],
            "children": [
                { "id": 2, "name": "Gun", "transform": { "position": [1, 0, 0] }, "components": [ { "type": "CloneLinks" } ] },
                { "id": 3, "name": "Shield", "active": false, "components": [ { "type": "CloneLinks" } ] } ] } ] }
        """;

    [Fact]
    public void A_template_never_runs_and_each_copy_points_inside_itself()
    {
        using var rt = GameRuntime.CreateHeadless().AllowingComponentsOf(typeof(CloningTests).Assembly);
        var template = ObjectTemplate.Read("enemy.template", Template);
        // Reading builds the whole tree, components included, yet no creation hook may have run.
        Assert.Empty(calls);

        var a = template.Instantiate();
        var b = template.Instantiate();
        // Parents are created before their children, and only the root gets the "(Clone)" suffix.
        // Shield is missing from the list because it is inactive.
        Assert.Equal(["Enemy(Clone)/-.Create", "Gun/Enemy(Clone).Create", "Enemy(Clone)/-.Create", "Gun/Enemy(Clone).Create"], calls);
        Assert.Equal("Gun", a.Transform.GetChild(0).Name);

        foreach (var copy in new[] { a, b })
        {
            var links = copy.GetComponent<CloneLinks>()!;
            var gun = copy.Transform.Find("Gun")!.SceneObject;
            // References within the template must lead to the matching object in this copy, not to
            // the template or the other copy. The same goes for those inside lists and arrays.
            Assert.Same(copy, links.Self);
            Assert.Same(gun, links.Child);
            Assert.Same(gun.GetComponent<CloneLinks>(), links.ChildLinks);
            Assert.Same(gun.Transform, links.ChildTransform);
            Assert.Equal([copy, gun], links.Items!);
            Assert.Equal(new SceneObject?[] { gun }, links.Array);
            Assert.Equal(3, links.Hits);
            Assert.Same(rt.Scenes.ActiveScene, gun.Scene);
        }
        var aLinks = a.GetComponent<CloneLinks>()!;
        var bLinks = b.GetComponent<CloneLinks>()!;
        Assert.NotSame(aLinks.Items, bLinks.Items);
        Assert.NotSame(aLinks.Numbers, bLinks.Numbers);
        Assert.NotSame(aLinks.Array, bLinks.Array);
        // Separate list instances are not enough if the contents were linked, so one copy is
        // changed: it holds 1, 2, 99 while the other copy and the template still hold 1, 2.
        aLinks.Numbers!.Add(99);
        Assert.Equal([1, 2], bLinks.Numbers!);
        Assert.Equal([1, 2], template.Root.GetComponent<CloneLinks>()!.Numbers!);

        // The template itself is untouched and still outside every scene.
        Assert.Equal("Enemy", template.Root.Name);
        Assert.Null(template.Root.Scene);
        Assert.Same(template.Root, template.Root.GetComponent<CloneLinks>()!.Self);
    }

    [Fact]
    public void Inactive_children_stay_inactive_and_run_nothing_until_activated()
    {
        using var rt = GameRuntime.CreateHeadless().AllowingComponentsOf(typeof(CloningTests).Assembly);
        var copy = ObjectTemplate.Read("enemy.template", Template).Instantiate();
        var shield = copy.Transform.Find("Shield")!.SceneObject;
        Assert.False(shield.ActiveSelf);
        Assert.False(shield.ActiveInHierarchy);
        Assert.DoesNotContain(calls, c => c.StartsWith("Shield"));
        // A full frame must not create or start the inactive child either.
        rt.Step();
        Assert.DoesNotContain(calls, c => c.StartsWith("Shield"));
        // Activation runs the creation hook within the call; no further Step is needed before the
        // check.
        shield.SetActive(true);
        Assert.Contains("Shield/Enemy(Clone).Create", calls);
    }

    [Fact]
    public void Copying_a_live_object_shares_outside_references_and_runs_hooks_on_the_copy_only()
    {
        using var rt = GameRuntime.CreateHeadless().AllowingComponentsOf(typeof(CloningTests).Assembly);
        var outside = new SceneObject("Outside");
        var texture = new Texture("pic", new Image(1, 1));
        var original = new SceneObject("Orc");
        var links = original.AddComponent<CloneLinks>();
        links.Outside = outside;
        links.Picture = texture;
        links.Self = original;
        links.SetUnsaved(5);
        // Switched off before the frame runs, so the copy has a disabled state to take over.
        links.Enabled = false;
        rt.Step();
        // Drops whatever the original's own setup recorded, so that later entries can be blamed on
        // the copying alone.
        calls.Clear();

        var copy = SceneObject.Instantiate(original);
        var copied = copy.GetComponent<CloneLinks>()!;
        Assert.Equal("Orc(Clone)", copy.Name);
        // Outside is not part of the copied tree, so the copy points at the same object, as it
        // does for the texture. Self lies inside the tree and is redirected to the copy.
        Assert.Same(outside, copied.Outside);
        Assert.Same(texture, copied.Picture);
        Assert.Same(copy, copied.Self);
        Assert.False(copied.Enabled);
        Assert.Equal(0, copied.Unsaved);
        // Only the copy was created; the disabled copy does not start, and the original does not run again.
        Assert.Equal(["Orc(Clone)/-.Create"], calls);
        // Enabling lets the copy start on the next frame. Its creation hook already ran and must
        // not run twice.
        copied.Enabled = true;
        rt.Step();
        Assert.Equal(["Orc(Clone)/-.Create", "Orc(Clone).Start"], calls);
    }

    [Fact]
    public void A_copy_is_placed_in_world_space_unless_parented_locally()
    {
        using var rt = GameRuntime.CreateHeadless().AllowingComponentsOf(typeof(CloningTests).Assembly);
        var holder = new SceneObject("Holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var original = new SceneObject("Item");
        original.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // Local (1, 2, 3) under a holder at (10, 0, 0) gives the world position (11, 2, 3) that
        // the checks below rely on.
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new Vector3(0, 100, 0);

        // Without a parent the copy does not join Holder; it keeps the original's world position
        // instead.
        var loose = SceneObject.Instantiate(original);
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 3), loose.Transform.Position);

        var stays = SceneObject.Instantiate(original, other.Transform, worldPositionStays: true);
        Assert.Same(other.Transform, stays.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 3), stays.Transform.Position);

        // The local position is kept and the new parent moves it: (0, 100, 0) + (1, 2, 3) = (1,
        // 102, 3).
        var local = SceneObject.Instantiate(original, other.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 102, 3), local.Transform.Position);

        // An explicit position is in world space even when a parent is given, so the local y
        // becomes 5 - 100 = -95.
        var placed = SceneObject.Instantiate(original, new Vector3(5, 5, 5), Quaternion.identity, other.Transform);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        Assert.Equal(new Vector3(5, -95, 5), placed.Transform.LocalPosition);
        // The three copies made with this parent; the loose one is not among them.
        Assert.Equal(3, other.Transform.ChildCount);
    }

    [Fact]
    public void Destroyed_or_absent_originals_cannot_be_copied()
    {
        using var rt = GameRuntime.CreateHeadless().AllowingComponentsOf(typeof(CloningTests).Assembly);
        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        // The variable still holds a reference after the object is destroyed, so this case differs
        // from passing null.
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(gone));
        // A template has a single root, so a document with two top-level objects is refused.
        Assert.Throws<FormatException>(() => ObjectTemplate.Read("two.template", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }"""));
    }
}
