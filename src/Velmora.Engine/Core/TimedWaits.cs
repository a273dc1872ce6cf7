namespace Vm.Engine;

/// <summary>
/// The routines waiting some seconds, by when their waits fall due. Waits due within the next few seconds sit in a
/// ring of slots a fraction of a second wide, so a frame takes the ones due from the one or two slots it has reached
/// (a heap would walk its cold levels for each), and a wait goes in at the end of its slot. Longer waits sit in a
/// heap by due time until their slot comes round within the ring.
/// </summary>
internal sealed class TimedWaits
{
    // Slots of 1/64 scaled second (a power of two, so the slot of a time is exact), 256 of them: four seconds.
    const double SlotsPerSecond = 64;
    const int RingSlots = 256;
    const int None = -1;

    struct Entry
    {
        public double due;
        public long order;
        public TimedRoutine routine;
        // The next entry of the same slot, in the order they went in.
        public int next;
    }

    // Every slot's entries live in one pool, each slot a chain through it: the pool grows only to the most waits in
    // the ring at once, where an array per slot would grow, slot by slot, to the most each one ever held.
    Entry[] pool = new Entry[256];
    int poolUsed, free = None;
    readonly int[] first = new int[RingSlots], last = new int[RingSlots];
    readonly PriorityQueue<TimedRoutine, (double due, long order)> later = new();
    /// <summary>The first slot that may hold waits; every earlier one has been taken.</summary>
    long cursor;
    int inRing;
    readonly List<(TimedRoutine routine, (double due, long order) key)> laterKept = new();

    public TimedWaits()
    {
        Array.Fill(first, None);
        Array.Fill(last, None);
    }

    public int Count => inRing + later.Count;

    static long SlotOf(double time) => (long)Math.Floor(time * SlotsPerSecond);

    static int RingIndex(long slot) => (int)(slot & (RingSlots - 1));

    /// <summary>Adds a wait due at <paramref name="due"/>; one already past goes in the first slot still open.</summary>
    public void Add(TimedRoutine r, double due, long order)
    {
        long slot = Math.Max(SlotOf(due), cursor);
        if (slot - cursor >= RingSlots) later.Enqueue(r, (due, order));
        else Append(slot, due, order, r);
    }

    void Append(long slot, double due, long order, TimedRoutine r)
    {
        int e;
        if (free != None) { e = free; free = pool[e].next; }
        else
        {
            if (poolUsed == pool.Length) Array.Resize(ref pool, pool.Length * 2);
            e = poolUsed++;
        }
        pool[e] = new Entry { due = due, order = order, routine = r, next = None };
        int s = RingIndex(slot);
        if (last[s] == None) first[s] = e;
        else pool[last[s]].next = e;
        last[s] = e;
        inRing++;
    }

    // Puts an entry back in the pool; its routine reference goes, so the pool keeps nothing alive.
    void Release(int e)
    {
        pool[e] = new Entry { next = free };
        free = e;
        inRing--;
    }

    /// <summary>
    /// Takes every wait due at or before <paramref name="limit"/> into <paramref name="due"/> from index
    /// <paramref name="count"/> on, each placed by its order among those taken (they come nearly in order).
    /// </summary>
    public void TakeDue(double limit, ref Due[] due, ref int count)
    {
        long lastSlot = SlotOf(limit);
        // Slots before the one the limit falls in are due whole; in that one each wait is tested.
        long whole = Math.Min(lastSlot, cursor + RingSlots);
        for (long slot = cursor; slot < whole; slot++)
        {
            int s = RingIndex(slot);
            for (int e = first[s]; e != None;)
            {
                ref var entry = ref pool[e];
                int next = entry.next;
                Insert(ref due, ref count, entry.order, entry.routine);
                Release(e);
                e = next;
            }
            first[s] = last[s] = None;
        }
        if (lastSlot < cursor + RingSlots) KeepWhere(RingIndex(Math.Max(lastSlot, cursor)), limit, ref due, ref count);
        cursor = Math.Max(cursor, lastSlot);

        while (later.TryPeek(out var r, out var key) && key.due <= limit)
        {
            later.Dequeue();
            Insert(ref due, ref count, key.order, r);
        }
        // Waits whose slot has come within the ring move into it.
        while (later.TryPeek(out var r, out var key) && SlotOf(key.due) - cursor < RingSlots)
        {
            later.Dequeue();
            Append(Math.Max(SlotOf(key.due), cursor), key.due, key.order, r);
        }
    }

    // In the slot the limit falls in, takes the waits due by it and keeps the others in their order.
    void KeepWhere(int s, double limit, ref Due[] due, ref int count)
    {
        int kept = None;
        for (int e = first[s]; e != None;)
        {
            ref var entry = ref pool[e];
            int next = entry.next;
            if (entry.due <= limit)
            {
                Insert(ref due, ref count, entry.order, entry.routine);
                Release(e);
            }
            else
            {
                entry.next = None;
                if (kept == None) first[s] = e;
                else pool[kept].next = e;
                kept = e;
            }
            e = next;
        }
        if (kept == None) first[s] = None;
        last[s] = kept;
    }

    static void Insert(ref Due[] due, ref int count, long order, TimedRoutine routine)
    {
        if (count == due.Length) Array.Resize(ref due, count * 2);
        int j = count++;
        for (; j > 0 && due[j - 1].order > order; j--) due[j] = due[j - 1];
        due[j] = new Due(order, routine);
    }

    /// <summary>A wait taken as due: its order, as it was when the wait went in, and its routine.</summary>
    internal readonly struct Due(long order, TimedRoutine routine)
    {
        public readonly long order = order;
        public readonly TimedRoutine routine = routine;
    }

    /// <summary>Drops every wait for which <paramref name="keep"/> says false; the others stay where they are.</summary>
    public void RemoveWhere(Func<TimedRoutine, bool> keep)
    {
        for (int s = 0; s < RingSlots; s++)
        {
            int kept = None;
            for (int e = first[s]; e != None;)
            {
                ref var entry = ref pool[e];
                int next = entry.next;
                if (keep(entry.routine))
                {
                    entry.next = None;
                    if (kept == None) first[s] = e;
                    else pool[kept].next = e;
                    kept = e;
                }
                else Release(e);
                e = next;
            }
            if (kept == None) first[s] = None;
            last[s] = kept;
        }
        laterKept.Clear();
        while (later.TryDequeue(out var r, out var key))
        {
            if (keep(r)) laterKept.Add((r, key));
        }
        for (int i = 0; i < laterKept.Count; i++) later.Enqueue(laterKept[i].routine, laterKept[i].key);
        laterKept.Clear();
    }

    /// <summary>Stops every waiting routine of <paramref name="owner"/>; they leave when they come due or at a purge.</summary>
    public void StopAllOf(Component owner)
    {
        for (int s = 0; s < RingSlots; s++)
            for (int e = first[s]; e != None; e = pool[e].next)
                if (ReferenceEquals(pool[e].routine.owner, owner)) pool[e].routine.Stop();
        foreach (var (r, _) in later.UnorderedItems) if (ReferenceEquals(r.owner, owner)) r.Stop();
    }

    /// <summary>Every waiting routine, in no particular order.</summary>
    public void CopyTo(List<TimedRoutine> into)
    {
        for (int s = 0; s < RingSlots; s++)
            for (int e = first[s]; e != None; e = pool[e].next) into.Add(pool[e].routine);
        foreach (var (r, _) in later.UnorderedItems) into.Add(r);
    }

    /// <summary>Empties the ring and the heap.</summary>
    public void Clear()
    {
        Array.Clear(pool, 0, poolUsed);
        poolUsed = 0;
        free = None;
        Array.Fill(first, None);
        Array.Fill(last, None);
        inRing = 0;
        later.Clear();
    }
}
