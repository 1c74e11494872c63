namespace Vorn.Engine;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fill the target with the camera's background colour.</summary>
    SolidColor,
    /// <summary>Leave the target as it is, so the camera draws over what earlier cameras drew.</summary>
    Nothing,
}
