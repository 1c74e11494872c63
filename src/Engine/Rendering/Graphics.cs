namespace Vorn.Engine;

/// <summary>Drawing outside the scene's own renderers.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (absent: the screen) through pass <paramref name="pass"/>
    /// of <paramref name="material"/> (absent: a plain copy). Takes effect in draw order within the frame being rendered.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (material is not null && (pass < 0 || pass >= material.Shader.PassCount))
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{material.Shader.Name}\" has passes 0 to {material.Shader.PassCount - 1}");
        GameRuntime.Current.Frame.AddBlit(source, destination, material, pass);
    }
}
