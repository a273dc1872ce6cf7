namespace Vm.Engine;

/// <summary>
/// Something that may hold back its writes to some nodes' transforms until one of those nodes (or a node under
/// them) is next looked at or written. Every node it may write, and every node below those, names it, and each
/// transform read or write on such a node lets it write first, so nobody can tell the writes were held. A
/// transform nobody looks at before it is written again is then never worked out at all.
/// </summary>
internal abstract class HeldTransforms
{
    /// <summary>Writes are held back now.</summary>
    internal bool holding;

    /// <summary>Makes the held writes, as they would have been made then; clears <see cref="holding"/> first.</summary>
    internal abstract void WriteHeld();

    /// <summary>
    /// A node it may write (or one under it) is about to be looked at or written: <see cref="WriteHeld"/>, unless
    /// it can make the writes and go on holding those of the frames to come.
    /// </summary>
    internal virtual void Look() => WriteHeld();

    /// <summary>
    /// Writes what is held and holds nothing back again: for when a node it drives is about to matter to
    /// something that does not look through the node first (a collider, a new child).
    /// </summary>
    internal abstract void StopHolding();

    /// <summary>Its object is destroyed: what it holds will not be looked at through a live scene any more.</summary>
    internal abstract bool Gone { get; }

    /// <summary>
    /// Whether this may hold back writes to <paramref name="n"/> and the nodes under it: none has a collider (the
    /// index follows the writes made, not the reads) or is named by something else that holds writes back, which
    /// then stops holding too.
    /// </summary>
    protected bool Claimable(Node n)
    {
        if (n.collider is not null) return false;
        if (n.heldBy is { } other && !ReferenceEquals(other, this))
        {
            other.StopHolding();
            return false;
        }
        for (int i = 0; i < n.childCount; i++)
            if (!Claimable(n.GetChild(i))) return false;
        return true;
    }

    /// <summary>Names <paramref name="by"/> (null: nothing) on <paramref name="n"/> and every node under it.</summary>
    protected static void Name(Node n, HeldTransforms? by)
    {
        n.heldBy = by;
        for (int i = 0; i < n.childCount; i++) Name(n.GetChild(i), by);
    }

    // Whatever on this thread has held writes back, so that a change to what the writes are made of (a clip's keys)
    // can have them all made first. Entries no longer holding, or gone, are swept out now and then, at a cost spread
    // thinly over the holds, and when a scene goes.
    [ThreadStatic] static List<HeldTransforms>? listed;
    [ThreadStatic] static int holdsSinceSweep;
    bool inList;

    /// <summary>Starts holding writes back.</summary>
    protected void Hold()
    {
        holding = true;
        var list = listed ??= new List<HeldTransforms>();
        if (!inList)
        {
            inList = true;
            list.Add(this);
        }
        if (++holdsSinceSweep >= 1024 + 16 * list.Count) Sweep();
    }

    /// <summary>Drops the entries that hold nothing back or are gone, so they are not kept alive here.</summary>
    internal static void Sweep()
    {
        holdsSinceSweep = 0;
        var list = listed;
        if (list is null) return;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            if (h.holding && !h.Gone) list[kept++] = h;
            else h.inList = false;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Makes every write held back on this thread.</summary>
    internal static void WriteAll()
    {
        var list = listed;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            h.inList = false;
            if (h.holding) h.WriteHeld();
        }
        list.Clear();
    }
}
