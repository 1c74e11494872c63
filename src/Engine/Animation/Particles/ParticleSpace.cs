namespace Vorn.Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>In the emitter's space: they move, turn and scale with its object.</summary>
    Local = 0,
    /// <summary>In the world: once emitted, moving the emitter leaves them where they are.</summary>
    World = 1,
}
