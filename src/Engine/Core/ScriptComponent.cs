using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// A component with per-frame hooks and routines. Override only the hooks you need:
/// the frame loop calls a hook only on types that override it.
/// </summary>
public abstract class ScriptComponent : Behaviour
{
    // Which frame hooks this component's type overrides is found once per type.
    protected ScriptComponent() { Hooks = FrameHookTable.For(GetType()); }

    /// <summary>First-frame hook: once, before the first frame hook, on the first frame the component runs.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Frame hook: once per frame, after the fixed steps.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Late frame hook: once per frame, after routines have resumed.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Fixed-step hook: once per fixed step; zero or more times a frame.</summary>
    protected internal virtual void OnFixedUpdate() { }

    /// <summary>The application gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Post-render image hook, for components on a camera's object: the camera's picture is in <paramref name="source"/>;
    /// write the result into <paramref name="destination"/> (absent: the screen), usually with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>.
    /// </summary>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes once per frame after the frame hooks.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled) throw new InvalidOperationException($"routine cannot start: \"{Name}\" is inactive or disabled");
        return GameRuntime.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this component; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => GameRuntime.TryCurrent?.Routines.StopAll(this);

    private protected override void RunDisable()
    {
        base.RunDisable();
        StopAllRoutines();
    }
}
