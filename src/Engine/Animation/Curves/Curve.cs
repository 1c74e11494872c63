namespace Vorn.Engine;

/// <summary>
/// A float that changes over time: keys in time order joined by cubic Hermite segments shaped by the keys' slopes, with
/// <see cref="PreWrap"/> and <see cref="PostWrap"/> before the first key and after the last. Evaluating allocates nothing.
/// </summary>
public sealed class Curve
{
    private CurveKey[] keys;
    private int count;

    /// <summary>An empty curve (it evaluates to 0).</summary>
    public Curve() { keys = new CurveKey[4]; }

    /// <summary>A curve through <paramref name="keys"/>, which are sorted by time; a later key at the same time replaces an earlier one.</summary>
    public Curve(params CurveKey[] keys) : this()
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>What the curve gives before its first key; default <see cref="CurveWrap.Clamp"/>.</summary>
    public CurveWrap PreWrap { get; set; }

    /// <summary>What the curve gives after its last key; default <see cref="CurveWrap.Clamp"/>.</summary>
    public CurveWrap PostWrap { get; set; }

    public int KeyCount => count;

    /// <summary>The keys in time order.</summary>
    public ReadOnlySpan<CurveKey> Keys => keys.AsSpan(0, count);

    public CurveKey this[int index] =>
        (uint)index < (uint)count ? keys[index] : throw new ArgumentOutOfRangeException(nameof(index), $"the curve has {count} keys");

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => count == 0 ? 0 : keys[0].Time;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => count == 0 ? 0 : keys[count - 1].Time;

    /// <summary>A straight line from (<paramref name="startTime"/>, <paramref name="startValue"/>) to (<paramref name="endTime"/>, <paramref name="endValue"/>).</summary>
    public static Curve Linear(float startTime, float startValue, float endTime, float endValue)
    {
        float slope = endTime == startTime ? 0 : (endValue - startValue) / (endTime - startTime);
        return new Curve(new CurveKey(startTime, startValue, 0, slope), new CurveKey(endTime, endValue, slope, 0));
    }

    /// <summary>A curve that eases out of the start and into the end (both slopes 0).</summary>
    public static Curve EaseInOut(float startTime, float startValue, float endTime, float endValue) =>
        new(new CurveKey(startTime, startValue), new CurveKey(endTime, endValue));

    /// <summary>One value from <paramref name="startTime"/> to <paramref name="endTime"/>.</summary>
    public static Curve Constant(float startTime, float endTime, float value) =>
        new(new CurveKey(startTime, value), new CurveKey(endTime, value));

    /// <summary>Adds a key at its time (replacing a key at exactly that time) and returns its index. Times and values must be finite, slopes numbers (infinite: a step).</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "a key's time must be a finite number of seconds");
        // One NaN would spread to every value the curve gives near it.
        if (!float.IsFinite(key.Value)) throw new ArgumentOutOfRangeException(nameof(key), $"the key at {key.Time} s needs a finite value, not {key.Value}");
        if (float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent)) throw new ArgumentOutOfRangeException(nameof(key), $"the key at {key.Time} s has a slope that is not a number");
        int i = Search(key.Time);
        if (i >= 0)
        {
            keys[i] = key;
            return i;
        }
        i = ~i;
        if (count == keys.Length) Array.Resize(ref keys, count * 2);
        Array.Copy(keys, i, keys, i + 1, count - i);
        keys[i] = key;
        count++;
        return i;
    }

    /// <summary>Adds a key with slopes 0.</summary>
    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>; the key may move to keep the keys in order. Returns its new index.</summary>
    public int MoveKey(int index, CurveKey key)
    {
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"the curve has {count} keys");
        Array.Copy(keys, index + 1, keys, index, count - index - 1);
        count--;
    }

    /// <summary>Sets the slopes of every key by <paramref name="mode"/>.</summary>
    public void ComputeTangents(CurveTangents mode)
    {
        for (int i = 0; i < count; i++)
        {
            ref var k = ref keys[i];
            float left = i > 0 ? Slope(keys[i - 1], k) : float.NaN;
            float right = i < count - 1 ? Slope(k, keys[i + 1]) : float.NaN;
            switch (mode)
            {
                case CurveTangents.Flat:
                    k.InTangent = k.OutTangent = 0;
                    break;
                case CurveTangents.Step:
                    k.InTangent = k.OutTangent = float.PositiveInfinity;
                    break;
                case CurveTangents.Linear:
                    k.InTangent = float.IsNaN(left) ? 0 : left;
                    k.OutTangent = float.IsNaN(right) ? 0 : right;
                    break;
                default:
                    float s;
                    if (float.IsNaN(left)) s = float.IsNaN(right) ? 0 : right;
                    else if (float.IsNaN(right)) s = left;
                    else
                    {
                        var prev = keys[i - 1];
                        var next = keys[i + 1];
                        s = (next.Value - prev.Value) / (next.Time - prev.Time);
                    }
                    k.InTangent = k.OutTangent = s;
                    break;
            }
        }
    }

    private static float Slope(in CurveKey a, in CurveKey b) => b.Time == a.Time ? 0 : (b.Value - a.Value) / (b.Time - a.Time);

    /// <summary>The curve's value at <paramref name="time"/> seconds: 0 without keys, the one value with one key.</summary>
    public float Evaluate(float time)
    {
        if (count == 0) return 0;
        if (count == 1 || float.IsNaN(time)) return keys[0].Value;
        float start = keys[0].Time, end = keys[count - 1].Time;
        if (time < start) time = Wrap(time, start, end, PreWrap);
        else if (time > end) time = Wrap(time, start, end, PostWrap);

        int i = Segment(time);
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float dt = b.Time - a.Time;
        if (!(dt > 0)) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Brings a time outside [start, end] back inside it.</summary>
    private static float Wrap(float time, float start, float end, CurveWrap wrap)
    {
        float length = end - start;
        if (wrap == CurveWrap.Clamp || !(length > 0) || !float.IsFinite(time)) return time < start ? start : end;
        float t = (time - start) % length;
        if (t < 0) t += length;
        if (wrap == CurveWrap.Loop) return start + t;
        // Ping-pong: even lengths forwards, odd ones backwards.
        float round = MathF.Floor((time - start) / length);
        bool backwards = ((long)round & 1) != 0;
        return backwards ? end - t : start + t;
    }

    /// <summary>The index of the key that starts the segment holding <paramref name="time"/> (within the keys' span).</summary>
    private int Segment(float time)
    {
        int lo = 0, hi = count - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Index of the key at exactly <paramref name="time"/>, or the complement of where it would go.</summary>
    private int Search(float time)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            float t = keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>A copy with its own keys.</summary>
    public Curve Clone()
    {
        var c = new Curve { PreWrap = PreWrap, PostWrap = PostWrap };
        c.keys = (CurveKey[])keys.Clone();
        c.count = count;
        return c;
    }
}
