using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>
/// A rotation. Angles are in degrees. Euler (x, y, z) turns by z about Z, then x about X, then y about Y;
/// a positive turn about local X tilts the forward axis downwards.
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float x, y, z, w;

    public Quat(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quat identity => new(0, 0, 0, 1);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 n = axis.normalized;
        if (n.sqrMagnitude < 1e-12f) return identity;
        float h = degrees * MathUtil.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quat(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quat Euler(float x, float y, float z) =>
        // A pitch alone (aiming barrels every step) skips the two identity turns around it.
        y == 0f && z == 0f ? AngleAxis(x, Vec3.right) :
        AngleAxis(y, Vec3.up) * AngleAxis(x, Vec3.right) * AngleAxis(z, Vec3.forward);

    public static Quat Euler(Vec3 e) => Euler(e.x, e.y, e.z);

    /// <summary><see cref="eulerAngles"/>.x alone, for code that needs only the pitch.</summary>
    public readonly float eulerAngleX => MathUtil.WrapDegrees(Pitch(this * Vec3.forward) * MathUtil.Rad2Deg);

    static float Pitch(Vec3 forward) => MathF.Asin(Math.Clamp(-forward.y, -1f, 1f));

    /// <summary>Euler angles in [0, 360), read back on the branch whose x lies in [-90, 90].</summary>
    public readonly Vec3 eulerAngles
    {
        get
        {
            Vec3 f = this * Vec3.forward;
            Vec3 r = this * Vec3.right;
            Vec3 u = this * Vec3.up;
            float ex = Pitch(f);
            float ey, ez;
            if (MathF.Cos(ex) > 1e-4f)
            {
                ey = MathF.Atan2(f.x, f.z);
                ez = MathF.Atan2(r.y, u.y);
            }
            else
            {
                ey = MathF.Atan2(-r.z, r.x);
                ez = 0f;
            }
            return new Vec3(MathUtil.WrapDegrees(ex * MathUtil.Rad2Deg), MathUtil.WrapDegrees(ey * MathUtil.Rad2Deg), MathUtil.WrapDegrees(ez * MathUtil.Rad2Deg));
        }
    }

    /// <summary>Points forward along <paramref name="forward"/> with up as near <paramref name="up"/> as possible; a zero direction gives identity.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up) => LookAlong(forward.normalized, up);

    /// <summary><see cref="LookRotation(Vec3, Vec3)"/> of a direction already put through <see cref="Vec3.normalized"/>.</summary>
    internal static Quat LookAlong(Vec3 f, Vec3 up)
    {
        if (f.sqrMagnitude < 1e-12f) return identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.sqrMagnitude < 1e-10f)
        {
            // Looking straight along up: any right axis will do, keep it stable.
            r = Vec3.Cross(Math.Abs(f.y) > 0.5f ? Vec3.forward : Vec3.up, f);
            if (f.y > 0) r = -r;
        }
        r = r.normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized();
    }

    public readonly Quat Normalized()
    {
        float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
        // Most rotations put through here are unit length to the last bit already (a node's setter renormalizes
        // what was normalized before): dividing by exactly 1 would change nothing, so skip the four divisions.
        if (m == 1f) return this;
        return m < 1e-12f ? identity : new Quat(x / m, y / m, z / m, w / m);
    }

    public readonly Quat Inverse() => new(-x, -y, -z, w);

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle between two rotations in degrees, in [0, 180].</summary>
    public static float Angle(Quat a, Quat b) => AngleOfDot(AngleDot(a, b));

    // |cos| of half the angle between two rotations, as Angle works it out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float AngleDot(Quat a, Quat b) => Math.Min(Math.Abs(Dot(a.Normalized(), b.Normalized())), 1f);

    internal static float AngleOfDot(float d) => d > 1f - 1e-7f ? 0f : 2f * MathF.Acos(d) * MathUtil.Rad2Deg;

    /// <summary>
    /// The bound for <see cref="AngleBelow"/>: the least dot in [0, 1] whose angle is below
    /// <paramref name="degrees"/> (+infinity when none is). Work it out once per limit: it searches.
    /// </summary>
    public static float AngleBelowBound(float degrees)
    {
        // The angle as worked out never rises as the dot rises (acosf checked over every float in [0, 1]), so the
        // dots passing the test are all those from one float up: search the bit patterns for it.
        int lo = 0, hi = BitConverter.SingleToInt32Bits(1f);
        if (!(AngleOfDot(1f) < degrees)) return float.PositiveInfinity;
        while (lo < hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (AngleOfDot(BitConverter.Int32BitsToSingle(mid)) < degrees) hi = mid;
            else lo = mid + 1;
        }
        return BitConverter.Int32BitsToSingle(lo);
    }

    /// <summary>
    /// <c>Angle(a, b) &lt; degrees</c>, decided without the arc cosine, given <paramref name="bound"/> from
    /// <see cref="AngleBelowBound"/> for those degrees.
    /// </summary>
    public static bool AngleBelow(Quat a, Quat b, float bound) => AngleDot(a, b) >= bound;

    /// <summary>Spherical interpolation along the shorter arc; t is clamped to [0, 1].</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = MathUtil.Clamp01(t);
        float d = Dot(a, b);
        if (d < 0) { b = new Quat(-b.x, -b.y, -b.z, -b.w); d = -d; }
        if (d > 0.9995f)
            return new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).Normalized();
        float th = MathF.Acos(d);
        float s = MathF.Sin(th);
        float wa = MathF.Sin((1 - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>Turns from <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Slerp(from, to, Math.Min(1f, maxDegrees / angle));
    }

    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    // Inlined: called, its Vec3 answer goes back through memory one float at a time and the caller's wider read
    // of it waits for the stores to land (store forwarding fails), which cost more than the arithmetic.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(q×v) + 2q×(q×v)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vec3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    public readonly bool Equals(Quat o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.####}, {y:0.####}, {z:0.####}, {w:0.####})");
}
