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

    struct Entry
    {
        public double due;
        public long order;
        public TimedRoutine routine;
    }

    readonly Entry[][] slots = new Entry[RingSlots][];
    readonly int[] counts = new int[RingSlots];
    readonly PriorityQueue<TimedRoutine, (double due, long order)> later = new();
    /// <summary>The first slot that may hold waits; every earlier one has been taken.</summary>
    long cursor;
    int inRing;
    readonly List<(TimedRoutine routine, (double due, long order) key)> laterKept = new();

    public TimedWaits()
    {
        for (int i = 0; i < RingSlots; i++) slots[i] = new Entry[8];
    }

    public int Count => inRing + later.Count;

    static long SlotOf(double time) => (long)Math.Floor(time * SlotsPerSecond);

    /// <summary>Adds a wait due at <paramref name="due"/>; one already past goes in the first slot still open.</summary>
    public void Add(TimedRoutine r, double due, long order)
    {
        long slot = Math.Max(SlotOf(due), cursor);
        if (slot - cursor >= RingSlots) later.Enqueue(r, (due, order));
        else Append(slot, new Entry { due = due, order = order, routine = r });
    }

    void Append(long slot, in Entry e)
    {
        int s = (int)(slot & (RingSlots - 1));
        ref var arr = ref slots[s];
        int n = counts[s];
        if (n == arr.Length) Array.Resize(ref arr, n * 2);
        arr[n] = e;
        counts[s] = n + 1;
        inRing++;
    }

    /// <summary>
    /// Takes every wait due at or before <paramref name="limit"/> into <paramref name="due"/> from index
    /// <paramref name="count"/> on, each placed by its order among those taken (they come nearly in order).
    /// </summary>
    public void TakeDue(double limit, ref Due[] due, ref int count)
    {
        long last = SlotOf(limit);
        // Slots before the one the limit falls in are due whole; in that one each wait is tested.
        long whole = Math.Min(last, cursor + RingSlots);
        for (long slot = cursor; slot < whole; slot++)
        {
            int s = (int)(slot & (RingSlots - 1));
            int n = counts[s];
            if (n == 0) continue;
            var arr = slots[s];
            for (int k = 0; k < n; k++) Insert(ref due, ref count, arr[k]);
            Array.Clear(arr, 0, n);
            counts[s] = 0;
            inRing -= n;
        }
        if (last < cursor + RingSlots)
        {
            int s = (int)(Math.Max(last, cursor) & (RingSlots - 1));
            int n = counts[s], kept = 0;
            var arr = slots[s];
            for (int k = 0; k < n; k++)
            {
                if (arr[k].due <= limit) Insert(ref due, ref count, arr[k]);
                else arr[kept++] = arr[k];
            }
            Array.Clear(arr, kept, n - kept);
            counts[s] = kept;
            inRing -= n - kept;
        }
        cursor = Math.Max(cursor, last);

        while (later.TryPeek(out var r, out var key) && key.due <= limit)
        {
            later.Dequeue();
            Insert(ref due, ref count, new Entry { due = key.due, order = key.order, routine = r });
        }
        // Waits whose slot has come within the ring move into it.
        while (later.TryPeek(out var r, out var key) && SlotOf(key.due) - cursor < RingSlots)
        {
            later.Dequeue();
            Append(Math.Max(SlotOf(key.due), cursor), new Entry { due = key.due, order = key.order, routine = r });
        }
    }

    static void Insert(ref Due[] due, ref int count, in Entry e)
    {
        if (count == due.Length) Array.Resize(ref due, count * 2);
        int j = count++;
        for (; j > 0 && due[j - 1].order > e.order; j--) due[j] = due[j - 1];
        due[j] = new Due(e.order, e.routine);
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
            int n = counts[s], kept = 0;
            var arr = slots[s];
            for (int k = 0; k < n; k++)
            {
                if (keep(arr[k].routine)) arr[kept++] = arr[k];
            }
            Array.Clear(arr, kept, n - kept);
            counts[s] = kept;
            inRing -= n - kept;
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
            for (int k = 0; k < counts[s]; k++)
                if (ReferenceEquals(slots[s][k].routine.owner, owner)) slots[s][k].routine.Stop();
        foreach (var (r, _) in later.UnorderedItems) if (ReferenceEquals(r.owner, owner)) r.Stop();
    }

    /// <summary>Every waiting routine, in no particular order.</summary>
    public void CopyTo(List<TimedRoutine> into)
    {
        for (int s = 0; s < RingSlots; s++)
            for (int k = 0; k < counts[s]; k++) into.Add(slots[s][k].routine);
        foreach (var (r, _) in later.UnorderedItems) into.Add(r);
    }

    /// <summary>Empties the ring and the heap.</summary>
    public void Clear()
    {
        for (int s = 0; s < RingSlots; s++)
        {
            Array.Clear(slots[s], 0, counts[s]);
            counts[s] = 0;
        }
        inRing = 0;
        later.Clear();
    }
}
