/*
 * Answers bounds, ray and overlap queries for a sphere, each using worldCenter and a worldRadius
 * recomputed from the node's scale.
 */
namespace Vm.Engine;

/// <summary>A sphere whose radius scales with the object's largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float worldRadius
    {
        get
        {
            Vec3 s = node.lossyScale;
            // Abs keeps mirrored axes from shrinking the result: radius 0.5 at scale (1, -3, 2)
            // gives 1.5.
            return radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    public override void GetBounds(out Vec3 min, out Vec3 max)
    {
        Vec3 c = worldCenter; float r = worldRadius;
        min = new Vec3(c.x - r, c.y - r, c.z - r);
        max = new Vec3(c.x + r, c.y + r, c.z + r);
    }

    public override bool Intersect(in Ray ray, out float distance)
    {
        distance = 0;
        Vec3 c = worldCenter; float r = worldRadius;
        Vec3 oc = ray.origin - c;
        float cc = Vec3.Dot(oc, oc) - r * r;
        // A ray starting inside or on the sphere counts as a miss.
        if (cc <= 0f) return false;
        float b = Vec3.Dot(oc, ray.direction);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root, relying on Ray's unit direction: head-on from 5 away at radius 1, b =
        // -5, disc = 1, distance = 4.
        distance = -b - MathF.Sqrt(disc);
        return distance >= 0f;
    }

    public override bool OverlapsSphere(Vec3 p, float r)
    {
        float rr = r + worldRadius;
        return (worldCenter - p).sqrMagnitude <= rr * rr;
    }
}
