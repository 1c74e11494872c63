namespace Vorn.Engine;

/// <summary>How a render texture stores its colours on the graphics device.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    Default,

    /// <summary>
    /// Floating-point red, green and blue packed in 32 bits (11, 11 and 10 bits), no alpha: reads give alpha 1. A device
    /// without it uses the nearest floating-point colour format it has.
    /// </summary>
    PackedFloat,
}
