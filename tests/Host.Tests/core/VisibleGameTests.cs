/*
 * Checks how LuaGameLaunch hides and shows the object named "Scene" in the booted scene. Pausing
 * looks the object up by name, hides it and remembers it; resuming shows what was remembered
 * without a new lookup. The tests rename, hide, duplicate or destroy that object between the two
 * calls to pin down what is remembered.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.Core;

public sealed class VisibleGameTests : IDisposable
{
    private readonly BootScene boot = new();
    private readonly LuaGameLaunch launch;

    public VisibleGameTests() => launch = boot.Load();

    public void Dispose() => boot.Dispose();

    /// <summary>
    /// Looked up again on each read, and Single throws unless exactly one root object has the name,
    /// so tests read it once before changing names.
    /// </summary>
    private SceneObject Scene => boot.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Scene");

    [Fact]
    public void Pause_hides_the_Scene_object_and_resume_shows_it_again()
    {
        var scene = Scene;
        launch.PauseGame();
        Assert.False(scene.ActiveSelf);
        // Find passes over a hidden object, which is why resume depends on the remembered
        // reference.
        Assert.Null(SceneObject.Find("Scene"));

        launch.ResumeGame();
        Assert.True(scene.ActiveSelf);
        Assert.Same(scene, SceneObject.Find("Scene"));
    }

    [Fact]
    public void Resume_without_a_pause_does_nothing_even_to_a_Scene_hidden_by_someone_else()
    {
        var scene = Scene;
        scene.SetActive(false);

        launch.ResumeGame();

        Assert.False(scene.ActiveSelf);
    }

    [Fact]
    public void Without_a_Scene_object_pause_hides_nothing_and_a_later_resume_does_nothing()
    {
        var scene = Scene;
        scene.Name = "Elsewhere";

        launch.VisibleGame(false);
        Assert.True(scene.ActiveSelf);

        // Named "Scene" only after the lookup: resume does not look it up again.
        scene.Name = "Scene";
        scene.SetActive(false);
        launch.VisibleGame(true);
        Assert.False(scene.ActiveSelf);
    }

    [Fact]
    public void Pausing_twice_remembers_the_object_the_second_call_found()
    {
        var first = Scene;
        // The first pause hides one of the two, so the second pause finds the other and remembers
        // that one instead.
        var second = new SceneObject("Scene");

        launch.PauseGame();
        launch.PauseGame();
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);

        launch.ResumeGame();
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void Pausing_twice_with_one_Scene_object_keeps_it_so_resume_shows_it()
    {
        var scene = Scene;

        launch.PauseGame();
        // With its only match already hidden, this lookup finds nothing and must not erase what
        // the first pause remembered.
        launch.PauseGame();
        launch.ResumeGame();

        Assert.True(scene.ActiveSelf);
    }

    [Fact]
    public void A_hidden_Scene_destroyed_meanwhile_is_forgotten()
    {
        var scene = Scene;
        launch.PauseGame();
        EngineObject.DestroyImmediate(scene);

        launch.ResumeGame();
        launch.PauseGame();
        var replacement = new SceneObject("Scene");
        launch.ResumeGame();

        Assert.True(replacement.ActiveSelf);
    }
}
