/*
 * Answers bounds, ray and sphere queries for a rotated box. The ray and sphere tests turn their
 * input into the box's own axes around its world centre, where the box is a plain range of ±half
 * extent per axis. The bounds go the other way, turning the half extents into world space.
 */
namespace Vm.Engine;

/// <summary>An oriented box whose size scales with the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vec3 size = Vec3.one;

    Vec3 HalfExtents()
    {
        // Abs keeps half extents non-negative under a mirroring scale; Math.Clamp in
        // OverlapsSphere would throw if a lower limit exceeded its upper one.
        Vec3 s = node.lossyScale;
        return new Vec3(MathF.Abs(size.x * s.x) * 0.5f, MathF.Abs(size.y * s.y) * 0.5f, MathF.Abs(size.z * s.z) * 0.5f);
    }

    public override void GetBounds(out Vec3 min, out Vec3 max)
    {
        Vec3 c = worldCenter, h = HalfExtents();
        Quat q = node.rotation;
        Vec3 ax = q * new Vec3(h.x, 0, 0), ay = q * new Vec3(0, h.y, 0), az = q * new Vec3(0, 0, h.z);
        // Summing absolute values reaches the farthest corner on each world axis: half extents of
        // 1 turned 45 degrees about y reach 1.414 along x.
        Vec3 e = new(MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x), MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y), MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        min = c - e; max = c + e;
    }

    public override bool Intersect(in Ray ray, out float distance)
    {
        distance = 0;
        Quat inv = node.rotation.Inverse();
        Vec3 o = inv * (ray.origin - worldCenter), d = inv * ray.direction, h = HalfExtents();
        if (MathF.Abs(o.x) <= h.x && MathF.Abs(o.y) <= h.y && MathF.Abs(o.z) <= h.z) return false;
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            // A ray parallel to these two faces either misses or is not limited by them, and
            // skipping avoids dividing by zero.
            if (MathF.Abs(di) < 1e-9f) { if (oi < -hi || oi > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    public override bool OverlapsSphere(Vec3 p, float r)
    {
        Vec3 l = node.rotation.Inverse() * (p - worldCenter), h = HalfExtents();
        Vec3 q = new(Math.Clamp(l.x, -h.x, h.x), Math.Clamp(l.y, -h.y, h.y), Math.Clamp(l.z, -h.z, h.z));
        return (l - q).sqrMagnitude <= r * r;
    }
}
