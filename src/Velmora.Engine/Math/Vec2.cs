/*
 * Does 2D arithmetic on plain values, each operation returning a new vector and leaving its
 * operands as they were. Equality comes in two strengths: the operators accept a tiny distance,
 * while Equals and the hash code work on exact components. Conversion to Vec3 is implicit because
 * it loses nothing; the way back drops z and needs a cast.
 */
namespace Vm.Engine;

/// <summary>Single-precision 2D vector; on screen x is right and y is up, in pixels.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x, y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static Vec2 zero => new(0, 0);
    public static Vec2 one => new(1, 1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// A length of 1e-5 or less gives zero instead of a division by almost nothing; (3, 4) has
    /// length 5 and gives (0.6, 0.8).
    /// </summary>
    public readonly Vec2 normalized { get { float m = magnitude; return m > 1e-5f ? new Vec2(x / m, y / m) : zero; } }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    /// <summary>
    /// True when the points lie less than 1e-5 apart, since the squared distance is compared with
    /// 1e-10.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0);
    public static explicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Math.Clamp(t, 0f, 1f); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }

    public readonly bool Equals(Vec2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
