namespace Vm.Engine;

/// <summary>
/// Resumes routines. Waits that begin while a pass is running go to an incoming list, so a routine resumes
/// at most once per frame (once per step for fixed-step waits) and same-frame resumes keep the order in which
/// their waits began. Waits of some seconds go straight to the timed waits, by due time, so a frame looks only at
/// the ones due.
/// </summary>
internal sealed class RoutineScheduler
{
    const double Epsilon = 1e-6;
    /// <summary>Frames between sweeps of the timed queue for routines whose owner went away.</summary>
    const int PurgeInterval = 256;

    readonly World world;
    List<TimedRoutine> waiting = new(), kept = new();
    readonly List<TimedRoutine> incoming = new();
    List<TimedRoutine> fixedWaiting = new(), fixedKept = new();
    List<TimedRoutine> fixedIncoming = new();
    readonly TimedWaits timed = new();
    // The timed waits due this frame, in wait order.
    TimedWaits.Due[] dueTimed = new TimedWaits.Due[64];
    int dueCount;
    readonly Func<TimedRoutine, bool> keepTimed;
    long stepIndex, nextWaitOrder;
    int framesSincePurge;
    bool walkingTimed;

    public RoutineScheduler(World world)
    {
        this.world = world;
        keepTimed = KeepTimed;
    }

    public int Count => waiting.Count + incoming.Count + fixedWaiting.Count + fixedIncoming.Count + timed.Count;

    // Records of routines started without a handle: nothing outside the scheduler can see them, so each is
    // reused once it has left every list.
    readonly Stack<TimedRoutine> spareRecords = new();
    const int SpareRecordsCap = 4096;

    public TimedRoutine Start(Component owner, IEnumerator<Wait> iterator) => Start(owner, iterator, reusable: false);

    /// <summary>Starts a routine nobody will hold: its record goes back to a spare stack when it ends.</summary>
    public void Run(Component owner, IEnumerator<Wait> iterator) => Start(owner, iterator, reusable: true);

    TimedRoutine Start(Component owner, IEnumerator<Wait> iterator, bool reusable)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        var obj = owner.sceneObject;
        if (obj is null || obj.destroyed || !obj.activeInHierarchy)
        {
            world.log.Warning($"routine not started: '{obj?.name}' is inactive");
            return TimedRoutine.Finished;
        }
        var r = reusable && spareRecords.TryPop(out var spare) ? spare : new TimedRoutine();
        r.iterator = iterator;
        r.stepper = iterator as StepRoutine;
        r.owner = owner;
        r.epoch = obj.activationEpoch;
        r.reusable = reusable;
        Advance(r);
        Released(r);
        return r;
    }

    // Called where a record has just been taken off a list (or never put on one): a finished reusable record
    // is in no list then and is kept for the next start.
    void Released(TimedRoutine r)
    {
        if (!r.reusable || r.iterator != null) return;
        if (spareRecords.Count >= SpareRecordsCap) return;
        r.ResetForReuse();
        spareRecords.Push(r);
    }

    void Advance(TimedRoutine r)
    {
        if (!r.OwnerAlive) { r.Stop(); return; }
        bool more;
        var stepper = r.stepper;
        try { more = stepper is not null ? stepper.MoveNext() : r.iterator!.MoveNext(); }
        catch (Exception e)
        {
            world.log.Warning($"routine on '{r.owner.sceneObject.name}' ({r.owner.GetType().Name}) failed: {e.Message}");
            world.ReportError(e);
            r.Stop();
            return;
        }
        if (!more || r.iterator == null) { r.Stop(); return; }
        r.wait = stepper is not null ? stepper.Current : r.iterator.Current;
        r.waitFrame = world.clock.frameCount;
        r.waitTime = world.clock.frameTime;
        r.waitStep = stepIndex;
        r.waitOrder = nextWaitOrder++;
        // A wait of some seconds goes straight to the timed waits while its record is at hand. The due test asks for
        // a later frame, so one taken out in the frame it began goes back, as it did from the incoming list.
        // While the timed waits are being walked (a stop there may run an iterator's finally block, which may start
        // a routine), the wait goes through the incoming list instead: a timed wait there resumes just the same,
        // tested each frame.
        if (r.wait.kind == Wait.Kind.FixedStep) fixedIncoming.Add(r);
        else if (r.wait.kind == Wait.Kind.Seconds && r.wait.seconds > 0f && !walkingTimed) EnqueueTimed(r);
        else incoming.Add(r);
    }

    bool Due(TimedRoutine r, long frame, double now)
    {
        if (frame <= r.waitFrame) return false;
        switch (r.wait.kind)
        {
            case Wait.Kind.Seconds:
                return r.wait.seconds <= 0f || now - r.waitTime >= r.wait.seconds - Epsilon;
            case Wait.Kind.Routine:
                return r.wait.routine == null || !r.wait.routine.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Runs in the routine phase of each frame.</summary>
    public void ResumeFrame()
    {
        waiting.AddRange(incoming);
        incoming.Clear();
        long frame = world.clock.frameCount;
        double now = world.clock.frameTime;
        if (++framesSincePurge >= PurgeInterval) PurgeTimed();

        // Timed waits whose moment has come, in the order their waits began (a margin over the queue's key,
        // the exact test follows).
        dueCount = 0;
        timed.TakeDue(now + 1e-9, ref dueTimed, ref dueCount);

        // Both lists are in wait order; resume from them merged, so the order is as one list would give it.
        kept.Clear();
        int t = 0, due = dueCount;
        for (int i = 0; i < waiting.Count || t < due;)
        {
            TimedRoutine r;
            bool fromTimed = t < due && (i >= waiting.Count || dueTimed[t].order < waiting[i].waitOrder);
            if (fromTimed)
            {
                ReadAheadDue(t, due);
                r = dueTimed[t++].routine;
            }
            else
            {
                ReadAhead(waiting, i);
                r = waiting[i++];
            }
            if (r.iterator == null) { Released(r); continue; }
            if (!r.OwnerAlive) { r.Stop(); Released(r); continue; }
            if (Due(r, frame, now)) { Advance(r); Released(r); }
            else if (fromTimed) EnqueueTimed(r);
            else kept.Add(r);
        }
        Array.Clear(dueTimed, 0, dueCount);
        dueCount = 0;
        (waiting, kept) = (kept, waiting);
        kept.Clear();
    }

    // Keyed by when the wait falls due (the exact test is made when it comes out) and then by wait order.
    void EnqueueTimed(TimedRoutine r) => timed.Add(r, r.waitTime + r.wait.seconds - Epsilon, r.waitOrder);

    // Stopped routines and those of destroyed or deactivated owners would otherwise wait in the queue until due.
    void PurgeTimed()
    {
        framesSincePurge = 0;
        walkingTimed = true;
        try { timed.RemoveWhere(keepTimed); }
        finally { walkingTimed = false; }
    }

    bool KeepTimed(TimedRoutine r)
    {
        if (r.iterator == null) { Released(r); return false; }
        if (!r.OwnerAlive) { r.Stop(); Released(r); return false; }
        return true;
    }

    // A resume stalls in turn on the record, its owner and the owner's object (the liveness test), and the routine
    // itself, all scattered over the heap: ask for the record eight entries ahead, for its owner and routine once
    // the record has arrived, four ahead, and for the owner's object two ahead.
    static void ReadAhead(List<TimedRoutine> list, int i)
    {
        int count = list.Count;
        if (i + 8 < count) MemoryHint.Prefetch(list[i + 8]);
        if (i + 4 < count)
        {
            var r = list[i + 4];
            if (r.owner is not null) MemoryHint.Prefetch(r.owner);
            if (r.iterator is not null) MemoryHint.Prefetch(r.iterator);
        }
        if (i + 2 < count)
        {
            var o = list[i + 2].owner?.sceneObject;
            if (o is not null) MemoryHint.Prefetch(o);
        }
    }

    // The same for the due timed waits, which have lain untouched for a while and are all cold.
    void ReadAheadDue(int t, int count)
    {
        var due = dueTimed;
        if (t + 8 < count) MemoryHint.Prefetch(due[t + 8].routine);
        if (t + 4 < count)
        {
            var r = due[t + 4].routine;
            if (r.owner is not null) MemoryHint.Prefetch(r.owner);
            if (r.iterator is not null) MemoryHint.Prefetch(r.iterator);
        }
        if (t + 2 < count)
        {
            var o = due[t + 2].routine.owner?.sceneObject;
            if (o is not null) MemoryHint.Prefetch(o);
        }
    }

    internal void BeginFixedStep() => stepIndex++;

    /// <summary>Runs right after each fixed step's fixed updates.</summary>
    public void ResumeFixed()
    {
        // Most fixed-step waits are due at the next step, so the waiting list is usually empty here: trade lists
        // rather than copy.
        if (fixedWaiting.Count == 0) (fixedWaiting, fixedIncoming) = (fixedIncoming, fixedWaiting);
        else
        {
            fixedWaiting.AddRange(fixedIncoming);
            fixedIncoming.Clear();
        }
        fixedKept.Clear();
        for (int i = 0; i < fixedWaiting.Count; i++)
        {
            ReadAhead(fixedWaiting, i);
            var r = fixedWaiting[i];
            if (r.iterator == null) { Released(r); continue; }
            if (!r.OwnerAlive) { r.Stop(); Released(r); continue; }
            if (stepIndex > r.waitStep) { Advance(r); Released(r); }
            else fixedKept.Add(r);
        }
        (fixedWaiting, fixedKept) = (fixedKept, fixedWaiting);
        fixedKept.Clear();
    }

    public void StopAllOf(Component owner)
    {
        StopIn(waiting, owner); StopIn(incoming, owner); StopIn(fixedWaiting, owner); StopIn(fixedIncoming, owner);
        walkingTimed = true;
        try { timed.StopAllOf(owner); }
        finally { walkingTimed = false; }
    }

    static void StopIn(List<TimedRoutine> list, Component owner)
    {
        foreach (var r in list) if (ReferenceEquals(r.owner, owner)) r.Stop();
    }

    /// <summary>Drops every routine, for a world that is being torn down.</summary>
    public void Clear()
    {
        foreach (var l in new[] { waiting, incoming, fixedWaiting, fixedIncoming }) { foreach (var r in l) r.Stop(); l.Clear(); }
        var inTimed = new List<TimedRoutine>();
        timed.CopyTo(inTimed);
        timed.Clear();
        foreach (var r in inTimed) r.Stop();
    }
}
