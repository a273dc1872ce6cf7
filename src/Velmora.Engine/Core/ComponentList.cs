namespace Vm.Engine;

/// <summary>
/// The world's ordered lists of components (the update lists, the tracked lists). Destroyed entries stay until the
/// world sweeps them out in one pass. Each entry remembers which life of its component it was
/// made in: a pooled copy brought back starts a new life, so the entries of its earlier life count as dead and it
/// can come back at once instead of waiting for the next sweep.
/// </summary>
internal sealed class ComponentList<T> where T : Component
{
    public readonly List<T> items = new();
    readonly List<int> lives = new();

    public int Count => items.Count;

    /// <summary>The component's life of each entry, by index; an entry whose life is not its component's is dead.</summary>
    public List<int> Lives => lives;

    public void Add(T c)
    {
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
    }

    /// <summary>Drops the dead entries, keeping the order of the rest.</summary>
    public void Sweep()
    {
        int kept = 0, count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            int life = lives[i];
            if (c.destroyed || life != c.life) continue;
            items[kept] = c;
            lives[kept] = life;
            kept++;
        }
        items.RemoveRange(kept, count - kept);
        lives.RemoveRange(kept, count - kept);
    }
}
