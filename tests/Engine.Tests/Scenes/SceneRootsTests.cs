/*
 * Checks that a scene's root objects keep their order while objects are destroyed, moved under a
 * parent, moved back out, kept across loads or replaced by a reload. Two tests use 100,000 and
 * 200,000 objects and compute the expected list from the index of each object. RootObjects is a
 * live view, so tests take it once and see later changes through it, or copy it when they need the
 * old content.
 */
using System.Text;

namespace Vorn.Engine.Tests.Scenes;

public sealed class SceneRootsTests
{
    [Fact]
    public void Roots_keep_the_order_they_became_roots_in_through_many_removals_and_returns()
    {
        using var rt = GameRuntime.CreateHeadless();
        const int count = 100_000;
        // Taken before the objects exist; the count checked below shows that it follows the scene.
        var roots = rt.Scenes.ActiveScene.RootObjects;
        var objects = new SceneObject[count];
        for (int i = 0; i < count; i++) objects[i] = new SceneObject("o" + i);
        Assert.Equal(count, roots.Count);
        Assert.Same(objects[count - 1], roots[count - 1]);

        // Every third destroyed; every fifth of the rest moved under one of them; some of those moved back out, to the end.
        var parent = objects[1].Transform;
        // Returned objects in the order they came back, which is the order they must have at the
        // end of the roots.
        var back = new List<SceneObject>();
        for (int i = 0; i < count; i += 3) EngineObject.DestroyImmediate(objects[i]);
        // Visits 11, 16, 21 and so on, where i % 5 is 1. Index 1 is left out because it is the
        // parent, and multiples of 3 are already destroyed.
        for (int i = 11; i < count; i += 5)
            if (i % 3 != 0) objects[i].Transform.SetParent(parent);
        // A step of 350 is a multiple of 5, so every index met here was moved under the parent
        // before: 11 and 361 return, 711 was destroyed.
        for (int i = 11; i < count; i += 5 * 70)
            if (i % 3 != 0)
            {
                objects[i].Transform.SetParent(null);
                back.Add(objects[i]);
            }

        // What never left keeps its creation order, with the parent at index 1 as the exception to
        // the second rule. The returned objects follow, 11 first.
        var expected = objects.Where((o, i) => i % 3 != 0 && (i % 5 != 1 || i == 1)).Concat(back).ToList();
        Assert.Equal(expected.Count, roots.Count);
        Assert.Equal(expected, roots);
        // Reads by index at both ends, in the middle and at the first returned object.
        foreach (var k in new[] { 0, 1, expected.Count / 2, expected.Count - back.Count, expected.Count - 1 })
            Assert.Same(expected[k], roots[k]);
        Assert.Equal(objects.Where((o, i) => i % 5 == 1 && i % 3 != 0 && i != 1).Count() - back.Count, parent.ChildCount);
        // Finding by name goes through the roots in order: the first "o1" is the object, not its later namesake.
        var namesake = new SceneObject("o1");
        Assert.Same(objects[1], SceneObject.Find("o1"));
        EngineObject.DestroyImmediate(objects[1]);
        Assert.Same(namesake, SceneObject.Find("o1"));
        Assert.Same(namesake, roots[^1]);
    }

    [Fact]
    public void A_root_kept_across_loads_leaves_its_scene_and_a_destroyed_child_leaves_the_roots_alone()
    {
        using var rt = GameRuntime.CreateHeadless();
        var scene = rt.Scenes.ActiveScene;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var child = new SceneObject("child");
        child.Transform.SetParent(b.Transform);
        Assert.Equal([a, b, c], scene.RootObjects);

        EngineObject.DestroyImmediate(child);
        Assert.Equal([a, b, c], scene.RootObjects);
        SceneObject.KeepAcrossLoads(b);
        // The others close up without changing order, and b becomes a root of the kept scene,
        // still the same object.
        Assert.Equal([a, c], scene.RootObjects);
        Assert.Equal("KeptAcrossLoads", b.Scene!.Name);
        Assert.Equal([b], b.Scene.RootObjects);
    }

    [Fact]
    public void A_scene_file_of_200000_objects_loads_them_all_in_order_and_a_reload_replaces_them()
    {
        using var rt = GameRuntime.CreateHeadless();
        const int count = 200_000;
        var json = new StringBuilder("""{ "objects": [""");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) json.Append(',');
            json.Append("""{ "name": "s""").Append(i).Append('"');
            // Some with a child, which is not a root.
            if (i % 1000 == 0) json.Append(""", "children": [ { "name": "inner" } ]""");
            json.Append('}');
        }
        json.Append("]}");
        var text = json.ToString();
        rt.Scenes.Source = name => name == "big" ? text : null;

        var scene = rt.Scenes.LoadNow("big");
        Assert.Equal(count, scene.RootObjects.Count);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "s" + i), scene.RootObjects.Select(o => o.Name));
        Assert.All(scene.RootObjects, o => Assert.Same(scene, o.Scene));
        Assert.Equal(count / 1000, scene.RootObjects.Count(o => o.Transform.ChildCount == 1));

        // Copied to an array because the live list is empty once the scene has been replaced.
        var first = scene.RootObjects.ToArray();
        var again = rt.Scenes.LoadNow("big");
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Empty(scene.RootObjects);
        Assert.Equal(count, again.RootObjects.Count);
        // The name exists in both generations, so the search must reach the new object and not the
        // destroyed one.
        Assert.Same(again.RootObjects[count - 1], SceneObject.Find("s" + (count - 1)));
    }
}
