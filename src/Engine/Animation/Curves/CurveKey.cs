namespace Vorn.Engine;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes (value units per second) the curve has arriving
/// at the key and leaving it. An infinite slope holds the value of the key before it (a step).
/// </summary>
public struct CurveKey : IEquatable<CurveKey>
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(CurveKey other) =>
        Time == other.Time && Value == other.Value && InTangent == other.InTangent && OutTangent == other.OutTangent;

    public override readonly bool Equals(object? obj) => obj is CurveKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public override readonly string ToString() => $"({Time}: {Value}, in {InTangent}, out {OutTangent})";
}
