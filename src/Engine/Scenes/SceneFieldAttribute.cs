namespace Vorn.Engine;

/// <summary>Marks a non-public field of a component as part of its saved state: scene files may set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }
