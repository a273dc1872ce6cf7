namespace Vm.Engine;

/// <summary>
/// Ray casts and sphere overlaps against the world's colliders, with 32-bit layer masks. Queries see enabled
/// colliders on objects active in hierarchy, with every change made earlier in the frame; a collider pending
/// destruction counts until the end of the frame. Results come in collider creation order.
/// </summary>
public sealed partial class Physics
{
    /// <summary>Every layer but layer 2, which content uses for objects that rays skip.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    readonly World world;
    readonly List<Collider> colliders = new();
    readonly uint[] ignoreMatrix = new uint[32];
    long nextSequence;

    internal Physics(World world) { this.world = world; }

    public int ColliderCount { get { SweepRemoved(); return colliders.Count; } }

    /// <summary>Stored for content that asks for it; it changes no query.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a));
        if (b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(b));
        if (ignore) { ignoreMatrix[a] |= 1u << b; ignoreMatrix[b] |= 1u << a; }
        else { ignoreMatrix[a] &= ~(1u << b); ignoreMatrix[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (ignoreMatrix[a] & (1u << b)) != 0;

    internal void Register(Collider c)
    {
        if (c.physicsId >= 0) return;
        c.sequence = nextSequence++;
        // Dropped entries go once they are half the list, so it stays within twice the live count.
        if (colliders.Count >= 2 * registered + 64) SweepRemoved();
        // A collider back before the sweep dropped its old entry is listed twice until then; only the entry at its
        // id counts.
        c.physicsId = colliders.Count;
        colliders.Add(c);
        registered++;
        c.node.AddCollider(c);
        IndexAdd(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.physicsId < 0) return;
        c.node.RemoveCollider(c);
        IndexRemove(c);
        // The scan list keeps creation order; removed colliders leave it in one sweep before the next query.
        c.physicsId = -1;
        removedPending = true;
        registered--;
    }

    bool removedPending;
    int registered;

    /// <summary>Entries in the creation-ordered list, dropped ones included (for tests).</summary>
    internal int ScanListLength => colliders.Count;

    // Only the plain scans and the count read the creation-ordered list, so removals wait for them.
    void SweepRemoved()
    {
        if (!removedPending) return;
        removedPending = false;
        int kept = 0, count = colliders.Count;
        for (int k = 0; k < count; k++)
        {
            var c = colliders[k];
            if (c.physicsId != k) continue; // removed, or an old entry of one registered again
            c.physicsId = kept;
            colliders[kept++] = c;
        }
        colliders.RemoveRange(kept, count - kept);
    }

    internal void MarkMoved(SceneObject o) => MarkMoved(o.node);

    internal void MarkMoved(Node n)
    {
        if (n.collider is { } c) IndexMoved(c);
        var more = n.moreColliders;
        if (more != null) for (int i = 0; i < more.Count; i++) IndexMoved(more[i]);
    }

    internal void OnCollidersChanged(SceneObject o)
    {
        NoteLayers(o.node);
        MarkMoved(o);
    }

    internal void OnColliderChanged(Collider c) { if (c.physicsId >= 0) IndexMoved(c); }

    static bool Counts(Collider c, int mask)
    {
        var o = c.sceneObject;
        return (mask & (1 << o.layer)) != 0 && c.enabled && !o.destroyed && o.activeInHierarchy;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (ray.direction.sqrMagnitude < 1e-12f || !(maxDistance >= 0f)) return false;
        FlushIndex();
        return RaycastCore(ray, ref hit, maxDistance, layerMask);
    }

    public bool Raycast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Colliders touching the sphere, in creation order, written into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vec3 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || results.Length == 0) return 0;
        FlushIndex();
        return OverlapCore(center, radius, results, layerMask);
    }

    /// <summary>Allocating form for cold code.</summary>
    public Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = AllLayers)
    {
        var buffer = new Collider[Math.Max(16, ColliderCount)];
        int n = OverlapSphere(center, radius, buffer, layerMask);
        return buffer.AsSpan(0, n).ToArray();
    }

    // ---- plain scans: the reference every index answer must equal ----

    internal bool RaycastScan(Ray ray, ref RayHit hit, float maxDistance, int layerMask)
    {
        SweepRemoved();
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Counts(c, layerMask)) continue;
            if (c.Intersect(ray, out float d) && d <= best && (!found || d < best))
            {
                best = d; found = true;
                hit.collider = c; hit.distance = d; hit.point = ray.GetPoint(d);
            }
        }
        return found;
    }

    internal int OverlapScan(Vec3 center, float radius, Collider[] results, int layerMask)
    {
        SweepRemoved();
        int n = 0;
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if (Counts(c, layerMask) && c.OverlapsSphere(center, radius)) results[n++] = c;
        }
        return n;
    }
}
