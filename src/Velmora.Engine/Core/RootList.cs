namespace Vm.Engine;

/// <summary>
/// The world's root objects in creation order. A destroyed root stays listed until the dead are half of
/// the list and then leaves in one sweep, so a destruction does not shift the whole list. Each entry keeps the
/// creation index it was listed under: look-ups by halves read that one array, and the entry of a pooled copy's
/// earlier life (it comes back under a new index) is known as dead.
/// </summary>
internal sealed class RootList
{
    readonly List<SceneObject> items = new();
    readonly List<long> keys = new();
    int dead;

    /// <summary>The live roots (dead entries are swept out first).</summary>
    public List<SceneObject> Live()
    {
        if (dead > 0) Sweep();
        return items;
    }

    public void Add(SceneObject o)
    {
        long key = o.creationIndex;
        int at = keys.Count;
        if (at > 0 && keys[at - 1] > key) at = Find(key);
        items.Insert(at, o);
        keys.Insert(at, key);
    }

    /// <summary>Takes a live root out now (it got a parent).</summary>
    public void Remove(SceneObject o)
    {
        int at = Find(o.creationIndex);
        if (at < items.Count && ReferenceEquals(items[at], o)) { items.RemoveAt(at); keys.RemoveAt(at); return; }
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], o) && keys[i] == o.creationIndex) { items.RemoveAt(i); keys.RemoveAt(i); return; }
    }

    /// <summary>A root was destroyed: its entry goes at a later sweep.</summary>
    public void Destroyed()
    {
        dead++;
        if (World.WorthSweepingUnread(dead, items.Count)) Sweep();
    }

    // The first entry whose key is not below the one asked for.
    int Find(long key)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (keys[mid] < key) lo = mid + 1; else hi = mid; }
        return lo;
    }

    void Sweep()
    {
        int kept = 0, count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var o = items[i];
            long key = keys[i];
            if (o.destroyed || o.creationIndex != key) continue;
            items[kept] = o;
            keys[kept] = key;
            kept++;
        }
        items.RemoveRange(kept, count - kept);
        keys.RemoveRange(kept, count - kept);
        dead = 0;
    }
}
