namespace Vorn.Engine;

/// <summary>A float property of a material as it stood when a blit was added to the frame (see <see cref="DrawCommand.ParameterFirst"/>).</summary>
public readonly record struct ShaderParameter(string Name, float Value);
