namespace Vorn.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept across loads stay).</summary>
    Single = 0,
    /// <summary>Load beside the loaded scenes.</summary>
    Additive = 1,
}
