using Vorn.Engine;

namespace vorn.framework;

/// <summary>Refreshes the <see cref="GuideOutMask"/> on its object once per frame, after the frame hooks and routines have moved things.</summary>
internal sealed class GuideOutMaskRefresh : ScriptComponent
{
    protected override void OnLateUpdate()
    {
        if (SceneObject.GetComponent<GuideOutMask>() is { IsActiveAndEnabled: true } mask) mask.Tick();
    }
}
