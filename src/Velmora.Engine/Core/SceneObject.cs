namespace Vm.Engine;

/// <summary>
/// A live scene object or a template: a name, an active flag, a physics layer (0 to 31), one node and
/// components in attachment order. Destruction takes effect at the end of the frame; from then on the
/// object compares equal to null (use <see cref="Alive.IsAlive(SceneObject?)"/>, since ?. and "is null" bypass ==).
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    bool activeFlag = true;
    int layerValue;

    public SceneObject(string name = "SceneObject")
    {
        this.name = name;
        node = new Node(this);
    }

    public string name { get; set; }
    public Node node { get; }

    /// <summary>The world this object lives in; null for a template.</summary>
    public World? world { get; private set; }

    public bool isTemplate => world == null;

    /// <summary>Order of creation within the world; scene look-ups visit roots in this order.</summary>
    public long creationIndex { get; internal set; }

    /// <summary>Resource path of the template this object was loaded as, or the one it was copied from.</summary>
    public string? sourcePath { get; internal set; }

    public bool destroyed { get; internal set; }
    public bool pendingDestroy { get; internal set; }
    public bool keepAcrossLoads { get; internal set; }

    /// <summary>
    /// Counts the lives of this object: it goes up each time a destroyed copy is brought back as a new one
    /// (<see cref="World.TryReinstantiate"/>), so a <see cref="Handle{T}"/> taken in an earlier life reads as absent.
    /// </summary>
    public int generation { get; internal set; }

    // For a copy made to be reused: what its next life needs.
    internal ReuseRecord? reuse;
    // For a template: how many entries its last reusable copy's map took, so the next one is made that size at once
    // instead of growing through several larger tables.
    internal int ownedCopiesSize;

    // Goes up on every change to the component list or child list of this object or of any object below it: a
    // pooled copy whose tree and template both kept their counts since their shapes last matched has the same shape.
    internal int shapeEdits;

    /// <summary>Raised (once) when the object is really removed at the end of a frame.</summary>
    internal int activationEpoch;

    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            layerValue = value;
            world?.physics.OnCollidersChanged(this);
        }
    }

    public bool activeSelf => activeFlag;

    // Where the flag lies now, for a walk that asks for its line ahead of reading it (a hint, never read through).
    internal nint activeFlagAddress => MemoryHint.Address(ref activeFlag);

    /// <summary>Its own flag and every ancestor's.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var n = node; n != null; n = n.parent) if (!n.sceneObject.activeFlag) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeFlag == value) return;
        bool was = activeInHierarchy;
        activeFlag = value;
        world?.OnHierarchyActiveChanged(this, was);
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>First component of the type on this object or a descendant, depth-first; the object itself counts.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeFlag) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        var n = o.node;
        for (int i = 0; i < n.childCount; i++)
        {
            var r = FindInChildren<T>(n.GetChild(i).sceneObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l;
    }

    internal static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeFlag) return;
        o.GetComponents(results);
        var n = o.node;
        for (int i = 0; i < n.childCount; i++) CollectInChildren(n.GetChild(i).sceneObject, results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = node; n != null; n = n.parent)
        {
            var c = n.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Attaches a new component. In a world its create (and enable) hooks run now if the object is active in hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.sceneObject != null) throw new ArgumentException("the component is attached already", nameof(c));
        c.Attach(this);
        components.Add(c);
        NoteShapeEdit();
        if (world != null) world.OnComponentAdded(c);
        return c;
    }

    /// <summary>This object's component list or child list changed: counted here and on every ancestor.</summary>
    internal void NoteShapeEdit()
    {
        for (var n = node; n is not null; n = n.parent) n.sceneObject.shapeEdits++;
    }

    internal void AdoptWorld(World? w)
    {
        SetWorldOfAll(w);
        for (int i = 0; i < node.childCount; i++) node.GetChild(i).sceneObject.AdoptWorld(w);
    }

    // Restoring a destroyed copy out of any scene: no hooks, no physics notice.
    internal void RestoreState(SceneObject from)
    {
        name = from.name;
        activeFlag = from.activeFlag;
        layerValue = from.layerValue;
        destroyed = false;
        pendingDestroy = false;
        keepAcrossLoads = false;
        generation++;
        activationEpoch++;
    }

    internal void SetWorld(World w, long index) { SetWorldOfAll(w); creationIndex = index; }

    void SetWorldOfAll(World? w)
    {
        world = w;
        for (int i = 0; i < components.Count; i++) components[i].worldRef = w;
    }

    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        bool an = a is null || a.destroyed, bn = b is null || b.destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    public override bool Equals(object? obj) => obj is SceneObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"SceneObject({name})";
}
