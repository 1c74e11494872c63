namespace Vorn.Engine;

/// <summary>
/// Colours over a span from 0 to 1: keys at times, blended linearly between them (channel by channel, alpha too), held
/// before the first key and after the last. Without keys it is white.
/// </summary>
public sealed class ColorGradient
{
    private readonly List<(float Time, Color Color)> keys = new();

    public ColorGradient() { }

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public ColorGradient(Color start, Color end)
    {
        AddKey(0, start);
        AddKey(1, end);
    }

    public int KeyCount => keys.Count;

    /// <summary>Adds a key, replacing one at exactly that time.</summary>
    public void AddKey(float time, Color color)
    {
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), "a gradient key's time must be a finite number");
        int i = 0;
        while (i < keys.Count && keys[i].Time < time) i++;
        if (i < keys.Count && keys[i].Time == time) keys[i] = (time, color);
        else keys.Insert(i, (time, color));
    }

    public void ClearKeys() => keys.Clear();

    public Color Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return Color.white;
        if (!(time > keys[0].Time)) return keys[0].Color;
        if (time >= keys[n - 1].Time) return keys[n - 1].Color;
        int i = 1;
        while (keys[i].Time < time) i++;
        var (t0, a) = keys[i - 1];
        var (t1, b) = keys[i];
        float f = (time - t0) / (t1 - t0);
        return new Color(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);
    }
}
