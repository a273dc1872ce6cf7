namespace Vm.Engine;

/// <summary>
/// The spatial index: a flat grid of vertical columns over the ground plane (x, z). Each collider sits in the one
/// column that holds its centre; queries widen their search by the largest half-extent in the grid. Colliders
/// wider than a column, or beyond the grid's reach, sit in a list that every query visits. Moves are queued by the scene graph and applied
/// at the next query (a root's as soon as the next move arrives), so queries see every change made before them. Answers equal a plain scan's, in the same
/// (creation) order.
/// </summary>
public sealed partial class Physics
{
    /// <summary>Edge length of a grid column in world units.</summary>
    public const float CellSize = 4f;
    /// <summary>Columns along each side of the grid, centred where the first collider appears.</summary>
    const int GridSide = 512;
    /// <summary>Room a column starts with, well above a crowd's usual density, so lists seldom grow.</summary>
    const int ColumnCapacity = 32;

    readonly List<Collider>?[] columns = new List<Collider>?[GridSide * GridSide];
    // Per column, the layer bits of the colliders in it, or more: a bit stays until the column empties. A query
    // skips a column, or the wide list, that holds none of its layers without reading any collider in it.
    readonly int[] columnLayers = new int[GridSide * GridSide];
    int largeLayers;
    int originX, originZ;
    bool originSet;
    int occupied;
    readonly List<Collider> large = new();
    readonly List<Collider> moved = new();
    Collider[] scratch = new Collider[64];
    // The colliders of the columns a query visits, gathered before any is tested.
    Collider[] candidates = new Collider[256];
    int queryStamp;
    float maxExtent;
    int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;

    /// <summary>Set to answer every query with a plain scan (for comparison and benchmarks).</summary>
    public bool UseIndex { get; set; } = true;

    List<Collider>? Column(int x, int z) => TrySlot(x, z, out int slot) ? columns[slot] : null;

    // Where the column of cell (x, z) sits in the flat grid arrays, when the cell lies inside the grid.
    bool TrySlot(int x, int z, out int slot)
    {
        int gx = x - originX, gz = z - originZ;
        slot = gz * GridSide + gx;
        return (uint)gx < GridSide && (uint)gz < GridSide;
    }
    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    void IndexAdd(Collider c)
    {
        c.inGrid = false;
        IndexMoved(c);
    }

    void IndexRemove(Collider c)
    {
        if (c.inGrid) RemoveFromCell(c);
        else if (c.inLarge) RemoveFromLarge(c);
        // A queued move of a removed collider is skipped by the next flush (its id is gone by then).
        c.queuedMove = false;
    }

    // The collider queued last, kept out of the list: the next arrival bins it at once or puts it in the list.
    Collider? pending;

    void IndexMoved(Collider c)
    {
        if (c.queuedMove) return;
        // A move arrives while its object's memory is warm (its update has just written the node); by the next
        // query thousands of others have passed through the cache. So the one queued before is binned now, when
        // its node is a root: refreshing a root's world values early touches no other node's bookkeeping. Its own
        // update may move it again; that queues it again, as any later move does.
        var prev = pending;
        if (prev is not null && prev.queuedMove)
        {
            if (prev.physicsId >= 0 && !ReferenceEquals(prev.node, c.node) && prev.node.parent is null)
            {
                prev.queuedMove = false;
                Rebin(prev);
            }
            else moved.Add(prev);
        }
        c.queuedMove = true;
        pending = c;
    }

    void FlushIndex()
    {
        var last = pending;
        pending = null;
        if (last is not null && last.queuedMove)
        {
            last.queuedMove = false;
            if (last.physicsId >= 0) Rebin(last);
        }
        int count = moved.Count;
        for (int i = 0; i < count; i++)
        {
            // The moved colliders and their nodes lie all over the heap: ask for the next ones early.
            if (i + 8 < count) MemoryHint.Prefetch(moved[i + 8]);
            if (i + 4 < count) MemoryHint.Prefetch(moved[i + 4].node);
            var c = moved[i];
            c.queuedMove = false;
            if (c.physicsId < 0) continue;
            Rebin(c);
        }
        moved.Clear();
    }

    // Puts a collider in the column that holds its centre now, or in the wide list.
    void Rebin(Collider c)
    {
        c.GetBounds(out var mn, out var mx);
        float ext = MathF.Max(mx.x - mn.x, mx.z - mn.z) * 0.5f;
        float cxw = (mn.x + mx.x) * 0.5f, czw = (mn.z + mx.z) * 0.5f;
        bool fits = float.IsFinite(cxw) && float.IsFinite(czw) && float.IsFinite(ext) && ext <= CellSize;
        if (fits && !originSet)
        {
            originX = Cell(cxw) - GridSide / 2; originZ = Cell(czw) - GridSide / 2; originSet = true;
        }
        int x = 0, z = 0;
        if (fits)
        {
            x = Cell(cxw); z = Cell(czw);
            fits = (uint)(x - originX) < GridSide && (uint)(z - originZ) < GridSide;
        }
        if (!fits)
        {
            if (c.inGrid) RemoveFromCell(c);
            if (!c.inLarge) { c.inLarge = true; c.indexSlot = large.Count; large.Add(c); largeLayers |= LayerBit(c); }
            return;
        }
        if (c.inLarge) RemoveFromLarge(c);
        if (ext > maxExtent) maxExtent = ext;
        if (c.inGrid && x == c.cellX && z == c.cellZ) return;
        if (c.inGrid) RemoveFromCell(c);
        int slot = SlotOf(x, z);
        var list = columns[slot];
        // A column keeps its list once made, so steady movement allocates nothing.
        if (list == null) { list = new List<Collider>(ColumnCapacity); columns[slot] = list; }
        if (list.Count == 0) occupied++;
        c.indexSlot = list.Count;
        list.Add(c);
        columnLayers[slot] |= LayerBit(c);
        c.cellX = x; c.cellZ = z; c.inGrid = true;
        if (x < minX) minX = x;
        if (x > maxX) maxX = x;
        if (z < minZ) minZ = z;
        if (z > maxZ) maxZ = z;
    }

    void RemoveFromCell(Collider c)
    {
        int slot = SlotOf(c.cellX, c.cellZ);
        var list = columns[slot];
        if (list != null && RemoveAtSlot(list, c) && list.Count == 0) { occupied--; columnLayers[slot] = 0; }
        c.inGrid = false;
    }

    void RemoveFromLarge(Collider c)
    {
        c.inLarge = false;
        RemoveAtSlot(large, c);
        if (large.Count == 0) largeLayers = 0;
    }

    static int LayerBit(Collider c) => 1 << c.sceneObject.layer;

    // TrySlot for a cell known to lie inside the grid (a binned collider's).
    int SlotOf(int x, int z) => (z - originZ) * GridSide + (x - originX);

    // An object's layer changed (or its activity): its colliders' bits join their column's before any query.
    void NoteLayers(Node n)
    {
        if (n.collider is { } c) NoteLayer(c);
        var more = n.moreColliders;
        if (more != null) for (int i = 0; i < more.Count; i++) NoteLayer(more[i]);
    }

    void NoteLayer(Collider c)
    {
        if (c.inGrid) columnLayers[SlotOf(c.cellX, c.cellZ)] |= LayerBit(c);
        else if (c.inLarge) largeLayers |= LayerBit(c);
    }

    // Lists in the index are unordered (answers are sorted by creation order), so the last entry fills the gap.
    static bool RemoveAtSlot(List<Collider> list, Collider c)
    {
        int i = c.indexSlot, last = list.Count - 1;
        if ((uint)i > (uint)last || !ReferenceEquals(list[i], c)) return false;
        var moved = list[last];
        list[i] = moved;
        moved.indexSlot = i;
        list.RemoveAt(last);
        return true;
    }

    int OverlapCore(Vec3 center, float radius, Collider[] results, int layerMask)
    {
        if (!UseIndex) return OverlapScan(center, radius, results, layerMask);
        float reach = radius + maxExtent;
        int x0 = Math.Max(Cell(center.x - reach), minX), x1 = Math.Min(Cell(center.x + reach), maxX);
        int z0 = Math.Max(Cell(center.z - reach), minZ), z1 = Math.Min(Cell(center.z + reach), maxZ);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > occupied * 4L + 16)
            return OverlapScan(center, radius, results, layerMask); // a sphere wider than the occupied grid

        // Answers go straight into the caller's array; only a crowd larger than it spills into the scratch.
        var into = results;
        int found = 0;
        // A column whose square lies farther (over the ground) than this holds nothing that touches the sphere:
        // each collider in it has its centre inside the square and its box's corners at most maxExtent * sqrt 2
        // from there. The margin keeps rounding from dropping a collider right at the edge.
        float cull = radius + maxExtent * 1.4143f + CullMargin;
        float cullSq = cull * cull;
        // First the colliders of the columns in reach, read straight off their lists; then the tests, which
        // reach into each collider, its object and its node (scattered over the heap), asked for a few ahead.
        int gathered = 0;
        for (int x = x0; x <= x1; x++)
        {
            float dx = GapToCell(center.x, x);
            float dxSq = dx * dx;
            if (dxSq > cullSq) continue;
            for (int z = z0; z <= z1; z++)
            {
                if (!TrySlot(x, z, out int slot) || (columnLayers[slot] & layerMask) == 0) continue;
                var list = columns[slot];
                if (list == null || list.Count == 0) continue;
                float dz = GapToCell(center.z, z);
                if (dxSq + dz * dz > cullSq) continue;
                if (gathered + list.Count > candidates.Length) Array.Resize(ref candidates, Math.Max(candidates.Length * 2, gathered + list.Count));
                list.CopyTo(candidates, gathered);
                gathered += list.Count;
            }
        }
        for (int i = 0; i < gathered; i++)
        {
            if (i + 8 < gathered) MemoryHint.Prefetch(candidates[i + 8]);
            if (i + 4 < gathered)
            {
                var next = candidates[i + 4];
                MemoryHint.Prefetch(next.sceneObject);
                MemoryHint.Prefetch(next.node);
            }
            var c = candidates[i];
            if (Counts(c, layerMask) && c.OverlapsSphere(center, radius)) Append(c, ref into, ref found);
        }
        Array.Clear(candidates, 0, gathered);
        if ((largeLayers & layerMask) != 0)
        {
            for (int i = 0; i < large.Count; i++)
            {
                var c = large[i];
                if (Counts(c, layerMask) && c.OverlapsSphere(center, radius)) Append(c, ref into, ref found);
            }
        }
        // Columns are unordered: answers are put in creation order here.
        SortBySequence(into, found);
        if (ReferenceEquals(into, results)) return found;
        int n = results.Length;
        Array.Copy(scratch, results, n);
        Array.Clear(scratch, 0, found);
        return n;
    }

    const float CullMargin = 1e-3f;

    // Distance along one ground axis from v to column `cell`'s span (0 inside it).
    static float GapToCell(float v, int cell)
    {
        float lo = cell * CellSize, hi = lo + CellSize;
        return v < lo ? lo - v : v > hi ? v - hi : 0f;
    }

    // Fills the caller's array first; the first answer past its end moves everything into the scratch, which
    // grows as needed, so the caller still gets the earliest colliders in creation order.
    void Append(Collider c, ref Collider[] into, ref int count)
    {
        if (count == into.Length)
        {
            if (ReferenceEquals(into, scratch)) Array.Resize(ref scratch, scratch.Length * 2);
            else
            {
                if (scratch.Length <= count) scratch = new Collider[count * 2];
                Array.Copy(into, scratch, count);
            }
            into = scratch;
        }
        into[count++] = c;
    }

    static void SortBySequence(Collider[] a, int count)
    {
        if (count > 24) { a.AsSpan(0, count).Sort(BySequence); return; }
        for (int k = 1; k < count; k++)
        {
            var c = a[k];
            int i = k;
            while (i > 0 && a[i - 1].sequence > c.sequence) { a[i] = a[i - 1]; i--; }
            a[i] = c;
        }
    }

    // One delegate for every sort (a comparer object would be wrapped in a new one per call).
    static readonly Comparison<Collider> BySequence = static (a, b) => a.sequence.CompareTo(b.sequence);

    struct RayBest
    {
        public bool found;
        public float distance;
        public long sequence;
    }

    static void Consider(Collider c, in Ray ray, int mask, ref RayBest best, ref RayHit hit)
    {
        if (!Counts(c, mask) || !c.Intersect(ray, out float d) || d > best.distance) return;
        if (best.found && d == best.distance && c.sequence > best.sequence) return;
        best.found = true; best.distance = d; best.sequence = c.sequence;
        hit.collider = c; hit.distance = d; hit.point = ray.GetPoint(d);
    }

    bool RaycastCore(Ray ray, ref RayHit hit, float maxDistance, int layerMask)
    {
        if (!UseIndex) return RaycastScan(ray, ref hit, maxDistance, layerMask);
        var best = new RayBest { distance = maxDistance, sequence = long.MaxValue };
        for (int i = 0; i < large.Count; i++) Consider(large[i], ray, layerMask, ref best, ref hit);
        if (occupied == 0) return best.found;

        // Walk the columns the ray crosses over the ground plane (2D DDA), each with the neighbours a collider
        // centred next door could reach in from; stop once a column starts beyond the best hit.
        queryStamp++;
        int ring = maxExtent > 0 ? (int)MathF.Ceiling(maxExtent / CellSize) : 0;
        float bx0 = (minX - ring) * CellSize, bx1 = (maxX + 1 + ring) * CellSize;
        float bz0 = (minZ - ring) * CellSize, bz1 = (maxZ + 1 + ring) * CellSize;
        Vec3 d = ray.direction, o = ray.origin;
        if (!Clip(o.x, d.x, bx0, bx1, out float ta, out float tb) || !Clip(o.z, d.z, bz0, bz1, out float tc, out float te)) return best.found;
        float tEnter = MathF.Max(0f, MathF.Max(ta, tc)), tExit = MathF.Min(tb, te);
        if (tEnter > tExit || tEnter > best.distance) return best.found;

        int cx = Cell(o.x + d.x * tEnter), cz = Cell(o.z + d.z * tEnter);
        int sx = d.x > 0 ? 1 : -1, sz = d.z > 0 ? 1 : -1;
        float tx = NextBoundary(o.x, d.x, cx, sx), tz = NextBoundary(o.z, d.z, cz, sz);
        float dx = MathF.Abs(d.x) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(d.x);
        float dz = MathF.Abs(d.z) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(d.z);
        float tCell = tEnter;
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (tCell > best.distance || tCell > tExit) break;
            for (int x = cx - ring; x <= cx + ring; x++)
                for (int z = cz - ring; z <= cz + ring; z++)
                {
                    var list = Column(x, z);
                    if (list == null) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.queryStamp == queryStamp) continue;
                        c.queryStamp = queryStamp;
                        Consider(c, ray, layerMask, ref best, ref hit);
                    }
                }
            if (tx <= tz) { cx += sx; tCell = tx; tx += dx; }
            else { cz += sz; tCell = tz; tz += dz; }
        }
        return best.found;
    }

    static float NextBoundary(float origin, float dir, int cell, int step)
    {
        if (MathF.Abs(dir) < 1e-12f) return float.PositiveInfinity;
        float boundary = (step > 0 ? cell + 1 : cell) * CellSize;
        return (boundary - origin) / dir;
    }

    static bool Clip(float o, float d, float lo, float hi, out float t0, out float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            t0 = float.NegativeInfinity; t1 = float.PositiveInfinity;
            return o >= lo && o <= hi;
        }
        t0 = (lo - o) / d; t1 = (hi - o) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        return true;
    }
}
