namespace Vorn.Engine;

/// <summary>
/// Scales a root canvas on the same object so that a layout made for <see cref="ReferenceResolution"/> fits the screen:
/// the scale is the screen's width over the reference width, its height over the reference height, or a blend of the two
/// (by <see cref="MatchHeight"/>, taken on a logarithmic scale so that halving one and doubling the other balance).
/// </summary>
public sealed class ResolutionScaler : Behaviour
{
    private Vector2 referenceResolution = new(800, 600);
    private float matchHeight;

    /// <summary>The screen size, in pixels, the layout was made for; both positive. Default 800 x 600.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.x > 0 && value.y > 0 && float.IsFinite(value.x) && float.IsFinite(value.y)))
                throw new ArgumentOutOfRangeException(nameof(value), "reference resolution must be positive and finite in both directions");
            referenceResolution = value;
        }
    }

    /// <summary>0 (the default) matches the width, 1 the height, values between blend them; clamped to 0 to 1.</summary>
    public float MatchHeight
    {
        get => matchHeight;
        set => matchHeight = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), "match must be a finite number from 0 to 1");
    }

    /// <summary>The scale for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        double w = System.Math.Log2(System.Math.Max(1, width) / (double)referenceResolution.x);
        double h = System.Math.Log2(System.Math.Max(1, height) / (double)referenceResolution.y);
        return (float)System.Math.Pow(2, w + (h - w) * matchHeight);
    }

    private protected override void Attached() => SceneObject.UseRectLayout();

    protected override void OnEnable() => GameRuntime.TryCurrent?.UI.HierarchyChanged();

    protected override void OnDisable() => GameRuntime.TryCurrent?.UI.HierarchyChanged();
}
