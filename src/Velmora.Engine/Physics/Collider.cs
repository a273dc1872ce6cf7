namespace Vm.Engine;

/// <summary>
/// A shape on its object's layer that physics queries see while it is enabled and its object active in hierarchy.
/// Shapes follow the world transform.
/// </summary>
[Tracked]
public abstract class Collider : Component
{
    /// <summary>Centre in the object's local space.</summary>
    public Vec3 center;

    internal int physicsId = -1;
    internal long sequence;
    // Kept by a reused copy: it says whether the index still holds it among the moved colliders.
    [KeptOnReuse] internal bool queuedMove;
    internal int cellX, cellZ;
    internal bool inGrid, inLarge;
    /// <summary>Position in its column's (or the wide list's) list, for removal without a search.</summary>
    internal int indexSlot;
    internal int queryStamp;

    public Vec3 worldCenter => center.x == 0f && center.y == 0f && center.z == 0f ? node.position : node.TransformPoint(center);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract void GetBounds(out Vec3 min, out Vec3 max);

    /// <summary>Distance along the ray to the shape's surface, or false; a ray starting inside does not hit.</summary>
    public abstract bool Intersect(in Ray ray, out float distance);

    public abstract bool OverlapsSphere(Vec3 c, float r);
}
