/*
 * A small value type for testing how structs cross into Lua, with fields, a method that changes it
 * and operators. Equality, the operators == and != and the hash code all rest on x and y, so they
 * must change together.
 */
namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>A small mutable value type with operators, as the engine's math values are.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x;
    public float y;
    public Vec2(float x, float y) { this.x = x; this.y = y; }
    public float Length => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Changes the value in place, unlike the * operator, which returns a new one.
    /// </summary>
    public void Scale(float k) { x *= k; y *= k; }
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.x * k, a.y * k);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static bool operator ==(Vec2 a, Vec2 b) => a.Equals(b);
    public static bool operator !=(Vec2 a, Vec2 b) => !a.Equals(b);
    public bool Equals(Vec2 other) => x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public override string ToString() => $"({x}, {y})";
}
