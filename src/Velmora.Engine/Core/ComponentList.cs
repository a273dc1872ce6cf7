namespace Vm.Engine;

/// <summary>
/// The world's ordered lists of components (the update lists, the tracked lists). Destroyed entries stay until the
/// world sweeps them out in one pass. Each entry remembers which life of its component it was
/// made in: a pooled copy brought back starts a new life, so the entries of its earlier life count as dead and it
/// can come back at once instead of waiting for the next sweep.
/// A list that keeps slots (the update list) also lets an entry sleep: its life is stored bitwise inverted, so the
/// walk can pass it by without reading the component, which keeps where its entry is in <see cref="Component.updateSlot"/>.
/// Its destroyed components' entries are marked dead the same way.
/// </summary>
internal sealed class ComponentList<T>(bool keepsSlots = false) where T : Component
{
    public readonly List<T> items = new();
    readonly List<int> lives = new();

    public int Count => items.Count;

    /// <summary>
    /// The component's life of each entry, by index; an entry whose life is not its component's is dead. A sleeping
    /// entry holds its life inverted (below zero).
    /// </summary>
    public List<int> Lives => lives;

    public void Add(T c)
    {
        if (keepsSlots) c.updateSlot = items.Count;
        items.Add(c);
        lives.Add(c.life);
    }

    /// <summary>Behind every entry of the same or a lower execution order.</summary>
    public void AddSorted(T c)
    {
        int order = c.typeInfo.order;
        int i = items.Count;
        while (i > 0 && items[i - 1].typeInfo.order > order) i--;
        items.Insert(i, c);
        lives.Insert(i, c.life);
        if (!keepsSlots) return;
        c.updateSlot = i;
        for (int j = i + 1; j < items.Count; j++) items[j].updateSlot = j;
    }

    /// <summary>Passes the live entry of <paramref name="c"/> by in walks until <see cref="Wake"/>; false when it has none.</summary>
    public bool Sleep(T c)
    {
        int s = c.updateSlot;
        if (!keepsSlots || (uint)s >= (uint)items.Count || !ReferenceEquals(items[s], c) || lives[s] != c.life) return false;
        lives[s] = ~c.life;
        return true;
    }

    /// <summary>Brings a sleeping entry of <paramref name="c"/> back into the walks.</summary>
    public void Wake(T c)
    {
        int s = c.updateSlot;
        if (keepsSlots && (uint)s < (uint)items.Count && ReferenceEquals(items[s], c) && lives[s] == ~c.life) lives[s] = c.life;
    }

    /// <summary>
    /// The component is destroyed: its entry is marked so walks pass it by without reading the component (which
    /// lies somewhere cold by now) until the next sweep drops it.
    /// </summary>
    public void MarkDead(T c)
    {
        int s = c.updateSlot;
        if (keepsSlots && (uint)s < (uint)items.Count && ReferenceEquals(items[s], c) && (lives[s] == c.life || lives[s] == ~c.life)) lives[s] = DeadEntry;
    }

    // Below zero like a sleeping entry's inverted life, and no component's: no life reaches int.MaxValue.
    const int DeadEntry = int.MinValue;

    /// <summary>Brings every sleeping entry back.</summary>
    public void WakeAll()
    {
        for (int i = 0; i < lives.Count; i++)
            if (lives[i] < 0 && lives[i] != DeadEntry) lives[i] = ~lives[i];
    }

    /// <summary>Drops the dead entries, keeping the order of the rest.</summary>
    public void Sweep()
    {
        int kept = 0, count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            int life = lives[i];
            if (c.destroyed || (life < 0 ? ~life : life) != c.life) continue;
            if (keepsSlots && kept != i) c.updateSlot = kept;
            items[kept] = c;
            lives[kept] = life;
            kept++;
        }
        items.RemoveRange(kept, count - kept);
        lives.RemoveRange(kept, count - kept);
    }
}
