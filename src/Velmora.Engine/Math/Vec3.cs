/*
 * Carries the 3D arithmetic that the collider code builds on, as a mutable value type whose
 * operations return new vectors. Lengths, distances and normalization all come from the same sum
 * of squares, and the squared form spares the root where only a comparison is needed. The
 * operators == and != tolerate a small distance, whereas Equals and GetHashCode go by exact
 * components, so hashed collections tell apart vectors that == calls equal.
 */
namespace Vm.Engine;

/// <summary>Single-precision 3D vector. World y is up, forward is +z, right is +x.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x, y, z;

    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static Vec3 zero => new(0, 0, 0);
    public static Vec3 one => new(1, 1, 1);
    public static Vec3 up => new(0, 1, 0);
    public static Vec3 down => new(0, -1, 0);
    public static Vec3 forward => new(0, 0, 1);
    public static Vec3 back => new(0, 0, -1);
    public static Vec3 right => new(1, 0, 0);
    public static Vec3 left => new(-1, 0, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit vector in the same direction; a (near) zero vector gives zero.</summary>
    public readonly Vec3 normalized
    {
        get
        {
            float m = magnitude;
            // A NaN length also fails this test, so a vector with a NaN component normalizes to
            // zero.
            return m > 1e-5f ? new Vec3(x / m, y / m, z / m) : zero;
        }
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    /// <summary>
    /// Closeness does not chain: a == b and b == c can hold while a == c fails, as each pair may be
    /// almost 1e-5 apart.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Perpendicular to both inputs, and swapping them flips the sign: right × up gives (0, 0, 1),
    /// which is forward. Parallel inputs give zero.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 10 with t = 1.5, a component becomes 15.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves from current towards target by at most maxDelta, never overshooting.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float m = d.magnitude;
        // Returning target itself makes arrival exact, free of rounding. The second test matters
        // when maxDelta is negative, which steps away from the target: it keeps coinciding points
        // from dividing by zero.
        if (m <= maxDelta || m < 1e-9f) return target;
        return current + d / m * maxDelta;
    }

    /// <summary>Unsigned angle between two directions, in degrees [0, 180].</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        // One root serves both lengths: for (1, 0, 0) and (0, 2, 0) it is sqrt(1 * 4) = 2, the dot
        // product is 0 and the angle 90.
        float d = MathF.Sqrt(a.sqrMagnitude * b.sqrMagnitude);
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(Dot(a, b) / d, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Lets code loop over the axes, as the box's ray test does; the components can't be written
    /// through it.
    /// </summary>
    public readonly float this[int i] => i switch { 0 => x, 1 => y, 2 => z, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    public readonly bool Equals(Vec3 o) => x == o.x && y == o.y && z == o.z;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");
}
