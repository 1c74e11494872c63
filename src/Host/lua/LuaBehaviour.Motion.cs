using Vorn.Engine;

namespace vorn.framework;

// Animation players, particles and clip lengths.
public partial class LuaBehaviour
{
    /// <summary>The clip player (the legacy animation player) of the named object.</summary>
    public ClipPlayer? FindAnimation(string name) => FindComponent<ClipPlayer>(name);

    /// <summary>The state player (the animation state machine player) of the named object.</summary>
    public StatePlayer? FindAnimator(string name) => FindComponent<StatePlayer>(name);

    /// <summary>The particle emitter of the named object.</summary>
    public ParticleEmitter? FindParticleSystem(string name) => FindComponent<ParticleEmitter>(name);

    /// <summary>
    /// Length in seconds of the first clip of <paramref name="animator"/>'s controller, in the controller's order, named
    /// exactly <paramref name="clipName"/>; 0 when no clip has that name.
    /// </summary>
    /// <exception cref="ArgumentNullException">No player given.</exception>
    /// <exception cref="InvalidOperationException">The player has no controller.</exception>
    public float GetAnimatorClipLength(StatePlayer? animator, string clipName)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var controller = animator.Controller ?? throw new InvalidOperationException($"the state player of \"{animator.SceneObject.Name}\" has no controller");
        foreach (var clip in controller.Clips)
            if (clip is not null && clip.Name == clipName) return clip.Length;
        return 0;
    }
}
