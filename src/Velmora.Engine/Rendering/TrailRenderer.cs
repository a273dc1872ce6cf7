namespace Vm.Engine;

/// <summary>
/// Leaves a fading trail of the node's positions; each point lives <see cref="time"/> scaled seconds.
/// A negative lifetime drops all points.
/// </summary>
[Tracked]
public sealed class TrailRenderer : Component
{
    const int MaxPoints = 64;
    const float MinSpacing = 0.05f;

    public float time = 0.5f;
    public float width = 0.15f;
    public Material material = new() { shader = "Unlit" };

    [KeptOnReuse] readonly Vec3[] points = new Vec3[MaxPoints];
    [KeptOnReuse] readonly float[] ages = new float[MaxPoints];
    int head, count;

    public int PointCount => count;

    /// <summary>Point i from oldest (0) to newest, with its age in seconds.</summary>
    public Vec3 GetPoint(int i, out float age)
    {
        int k = SlotOf(i);
        age = ages[k];
        return points[k];
    }

    public void Clear() { count = 0; }

    // The ring's slot of point i, counted from the oldest, and of the newest point.
    int SlotOf(int i) => (head - count + i + MaxPoints * 2) % MaxPoints;
    int NewestSlot => (head - 1 + MaxPoints) % MaxPoints;

    protected internal override void OnEnable() => Clear();

    static void Age(Span<float> run, float dt)
    {
        foreach (ref float a in run) a += dt;
    }

    // The ages and points are arrays of their own, away from the trail: asked for a couple of calls ahead,
    // the lines this frame reads (oldest age, newest age and point) arrive while other components run.
    internal override void PrefetchForUpdate()
    {
        if (count == 0) return;
        int newest = NewestSlot;
        MemoryHint.Prefetch(MemoryHint.Address(ref ages[SlotOf(0)]));
        MemoryHint.Prefetch(MemoryHint.Address(ref ages[newest]));
        MemoryHint.Prefetch(MemoryHint.Address(ref points[newest]));
    }

    protected internal override void OnUpdate()
    {
        float dt = Clock.deltaTime;
        if (time < 0f) { count = 0; return; }
        // The live points are the count before head, wrapping past the array's start: one or two plain runs.
        int oldest = head - count;
        if (oldest < 0)
        {
            Age(ages.AsSpan(oldest + MaxPoints), dt);
            oldest = 0;
        }
        Age(ages.AsSpan(oldest, head - oldest), dt);
        while (count > 0 && ages[SlotOf(0)] > time) count--;
        Vec3 p = node.position;
        if (count > 0)
        {
            if ((points[NewestSlot] - p).sqrMagnitude < MinSpacing * MinSpacing) return;
        }
        points[head] = p; ages[head] = 0f;
        head = (head + 1) % MaxPoints;
        if (count < MaxPoints) count++;
    }
}
