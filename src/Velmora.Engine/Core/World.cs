namespace Vm.Engine;

/// <summary>
/// The runtime: scene objects, the frame loop and the services components use (clock, physics, input,
/// assets, log, random source, screen). One world is live at a time and is reachable as <see cref="Current"/>.
/// </summary>
public sealed partial class World
{
    readonly RootList roots = new();
    readonly Dictionary<Type, TrackedListBase> tracked = new();
    readonly Dictionary<Type, TrackedListBase[]> trackedByType = new();
    readonly List<TrackedListBase> dirtyTracked = new();
    readonly List<IWorldSystem> systems = new();
    long nextCreationIndex;
    readonly PointerHover hover = new();

    public World(string contentRoot, Log? log = null, int seed = 0)
    {
        this.log = log ?? new Log();
        random = new RandomSource(seed);
        clock = new FrameClock();
        physics = new Physics(this);
        input = new InputState();
        screen = new Screen();
        assets = new Assets(this, contentRoot);
        routines = new RoutineScheduler(this);
        Current = this;
    }

    /// <summary>The live world, for static game operations that have no component at hand.</summary>
    public static World Current { get; private set; } = null!;

    public void MakeCurrent() => Current = this;

    public readonly FrameClock clock;
    public readonly Physics physics;
    public readonly InputState input;
    public readonly Log log;
    public readonly RandomSource random;
    public readonly Assets assets;
    public readonly Screen screen;
    internal readonly RoutineScheduler routines;

    public IReadOnlyList<SceneObject> Roots => roots.Live();
    public int RoutineCount => routines.Count;

    /// <summary>Exceptions thrown by hooks and routines are logged and counted, never allowed to stop the frame.</summary>
    public int ErrorCount { get; private set; }
    public Exception? LastError { get; private set; }
    public bool RethrowErrors { get; set; }

    internal void ReportError(Exception e)
    {
        ErrorCount++;
        LastError = e;
        if (RethrowErrors) throw new InvalidOperationException("a component failed", e);
    }

    public void AddSystem(IWorldSystem system) { if (!systems.Contains(system)) systems.Add(system); }
    public T? GetSystem<T>() where T : class, IWorldSystem { foreach (var s in systems) if (s is T t) return t; return null; }

    // ---- roots ----

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    // ---- tracked component lists (renderers, cameras, colliders, widgets...) ----

    /// <summary>Every live component of a type marked <see cref="TrackedAttribute"/>, in registration order; includes disabled ones.</summary>
    public IReadOnlyList<T> All<T>() where T : Component
    {
        var l = TrackedOf<T>();
        if (l.dead > 0) l.Sweep();
        return l.items;
    }

    TrackedList<T> TrackedOf<T>() where T : Component
    {
        if (!tracked.TryGetValue(typeof(T), out var l)) { l = new TrackedList<T>(); tracked[typeof(T)] = l; }
        return (TrackedList<T>)l;
    }

    void Track(Component c, bool add)
    {
        var lists = TrackedListsFor(c.GetType());
        for (int i = 0; i < lists.Length; i++)
        {
            if (add) lists[i].Add(c);
            // Removal is deferred: a sweep keeps registration order without searching the list once per
            // destroyed component. It runs when the list is read, or once the dead are half of it.
            else
            {
                var l = lists[i];
                l.dead++;
                if (!l.queued) { l.queued = true; dirtyTracked.Add(l); }
            }
        }
    }

    // The tracked lists a component type belongs to (one per tracked base type), found once per type.
    TrackedListBase[] TrackedListsFor(Type type)
    {
        if (trackedByType.TryGetValue(type, out var lists)) return lists;
        var found = new List<TrackedListBase>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (!Attribute.IsDefined(t, typeof(TrackedAttribute), false)) continue;
            if (!tracked.TryGetValue(t, out var l))
            {
                l = (TrackedListBase)Activator.CreateInstance(typeof(TrackedList<>).MakeGenericType(t))!;
                tracked[t] = l;
            }
            found.Add(l);
        }
        lists = found.ToArray();
        trackedByType[type] = lists;
        return lists;
    }

    void SweepTracked()
    {
        int kept = 0;
        for (int i = 0; i < dirtyTracked.Count; i++)
        {
            var l = dirtyTracked[i];
            if (WorthSweepingUnread(l.dead, l.Count)) l.Sweep();
            if (l.dead > 0) dirtyTracked[kept++] = l;
            else l.queued = false;
        }
        dirtyTracked.RemoveRange(kept, dirtyTracked.Count - kept);
    }

    abstract class TrackedListBase
    {
        /// <summary>Destroyed entries not yet swept out.</summary>
        public int dead;
        /// <summary>In the list of tracked lists that hold dead entries.</summary>
        public bool queued;
        public abstract int Count { get; }
        public abstract void Add(Component c);
        public abstract void Sweep();
    }

    sealed class TrackedList<T> : TrackedListBase where T : Component
    {
        readonly ComponentList<T> list = new();
        public List<T> items => list.items;
        public override int Count => list.Count;
        public override void Add(Component c) => list.Add((T)c);
        public override void Sweep() { list.Sweep(); dead = 0; }
    }

    // ---- look-ups ----

    /// <summary>The first component of the type in the scene: roots in creation order, each subtree depth-first.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots.Live())
        {
            if (r.pendingDestroy && r.destroyed) continue;
            var c = includeInactive ? r.GetComponentInChildren<T>(true) : r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in roots.Live()) r.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class { var l = new List<T>(); FindAll(l, includeInactive); return l; }

    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots.Live()) { var f = FindNamed(r, name); if (f is not null) return f; }
        return null;
    }

    static SceneObject? FindNamed(SceneObject o, string name)
    {
        if (o.name == name) return o;
        foreach (var c in o.node.Children) { var f = FindNamed(c.sceneObject, name); if (f is not null) return f; }
        return null;
    }

    /// <summary>Live scene objects, kept-across-load ones included.</summary>
    public int CountObjects(bool includeKept = true)
    {
        int n = 0;
        foreach (var r in roots.Live()) if (includeKept || !r.keepAcrossLoads) n += CountTree(r);
        return n;
    }

    static int CountTree(SceneObject o) { int n = 1; foreach (var c in o.node.Children) n += CountTree(c.sceneObject); return n; }
}
