namespace Vorn.Engine.Tests.Scenes;

/// <summary>Which component types a runtime's documents may name: the engine's, and those of the assemblies allowed.</summary>
public sealed class ComponentTypesTests
{
    private sealed class Solitary : Component { }

    private sealed class NotAComponent { }

    private static class Left { public sealed class Twin : Component { } }

    private static class Right { public sealed class Twin : Component { } }

    private static string FullName<T>() => typeof(T).FullName!;

    [Fact]
    public void Only_the_engine_s_components_are_named_until_an_assembly_is_allowed()
    {
        using var rt = GameRuntime.CreateHeadless();
        var types = rt.ComponentTypes;
        Assert.Equal([typeof(Component).Assembly], types.AllowedAssemblies);
        Assert.Equal(typeof(Camera), types.Find("Camera"));
        Assert.Equal(typeof(Camera), types.Find("Vorn.Engine.Camera"));
        Assert.Null(types.Find("Transform"));
        Assert.Null(types.Find("Vorn.Engine.Component"));
        // Names are type names as documents write them: what the runtime's type-name parser would read more into finds nothing.
        foreach (var name in new[] { "", "Vorn.Engine.Camera, Vorn.Engine", "Vorn.Engine.Camera[]", "Vorn.Engine.Camera&", "Camera " })
            Assert.Null(types.Find(name));
        // Asked before its assembly is allowed, a name is a miss; once allowed, the same name is found.
        Assert.Null(types.Find("Solitary"));
        Assert.Null(types.Find(FullName<Left.Twin>()));

        types.AllowAssembly(typeof(ComponentTypesTests).Assembly);
        types.AllowAssembly(typeof(ComponentTypesTests).Assembly);

        Assert.Equal(2, types.AllowedAssemblies.Count);
        Assert.Equal(typeof(Solitary), types.Find("Solitary"));
        Assert.Equal(typeof(Solitary), types.Find(FullName<Solitary>()));
        // A simple name two allowed components share names neither; their full names still do.
        Assert.Null(types.Find("Twin"));
        Assert.Equal(typeof(Left.Twin), types.Find(FullName<Left.Twin>()));
        Assert.Equal(typeof(Right.Twin), types.Find(FullName<Right.Twin>()));
        Assert.Null(types.Find(FullName<NotAComponent>()));
    }

    [Fact]
    public void Each_runtime_has_its_own_allowed_assemblies_and_the_options_can_list_them()
    {
        const string Document = """{ "objects": [ { "name": "A", "components": [ { "type": "Solitary" } ] } ] }""";
        using (var allowed = GameRuntime.CreateHeadless(options: new RuntimeOptions { ComponentAssemblies = [typeof(ComponentTypesTests).Assembly] }))
            Assert.NotNull(SceneReader.Read(Document, "doc", null)[0].GetComponent<Solitary>());
        using (var plain = GameRuntime.CreateHeadless())
        {
            var e = Assert.Throws<FormatException>(() => SceneReader.Read(Document, "doc", null));
            Assert.Equal("doc: unknown component type \"Solitary\" on \"A\"", e.Message);
        }
    }
}
