using Vorn.Engine;

/// <summary>Removes itself after two frame calls (its scene object stays). The host never adds it; scenes and templates may carry it.</summary>
public class CheckFrame : ScriptComponent
{
    private int frameCnt;

    protected override void OnUpdate()
    {
        frameCnt++;
        if (frameCnt == 2) Destroy(this);
    }
}
