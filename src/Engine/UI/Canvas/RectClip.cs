namespace Vorn.Engine;

/// <summary>
/// Clips the clippable graphics on its object and below it (within one canvas) to its rectangle, as seen on the screen
/// (a turned rectangle clips to the upright box around it). Clips nest: a graphic under two is cut to where both overlap.
/// </summary>
public sealed class RectClip : Behaviour, IRectChangeReceiver
{
    private protected override void Attached() => SceneObject.UseRectLayout();

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    void IRectChangeReceiver.RectChanged() => Changed();

    private void Changed()
    {
        if (Transform is RectLayout r) r.Canvas?.StructureChanged();
    }
}
