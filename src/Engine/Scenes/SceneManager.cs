namespace Vorn.Engine;

/// <summary>Scene loading and lookup on the running loop.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => GameRuntime.Current.Scenes.ActiveScene;

    /// <summary>Loads the scene named <paramref name="name"/> at the end of the current frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => GameRuntime.Current.Scenes.Load(name, mode);

    public static Scene? GetSceneByName(string name) => GameRuntime.Current.Scenes.GetByName(name);

    public static int SceneCount => GameRuntime.Current.Scenes.Loaded.Count;
}
