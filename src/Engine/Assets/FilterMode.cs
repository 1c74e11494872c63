/*
 * Sets how textures are filtered; sprite and atlas metadata can select Point.
 */
namespace Vorn.Engine;

/// <summary>
/// Point is zero, so it is the enum's default value.
/// </summary>
public enum FilterMode { Point, Bilinear }
