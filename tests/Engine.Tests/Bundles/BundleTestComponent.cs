namespace Vorn.Engine.Tests.Bundles;

/// <summary>A component whose fields refer to bundle assets, for templates in tests.</summary>
public sealed class BundleTestComponent : ScriptComponent
{
    public Sprite? Icon;
    public AudioClip? Sound;
}
