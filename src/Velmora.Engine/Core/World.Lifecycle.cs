namespace Vm.Engine;

public sealed partial class World
{
    enum Hook { Create, Enable, Start, Update, FixedUpdate, Disable, Destroy, PointerEnter, PointerLeave }

    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<Component> startQueue = new();
    readonly ComponentList<Component> updaters = new(keepsSlots: true), fixedUpdaters = new();
    // How far the update walk has gone: the frame it last began in, and the entry it is at (int.MaxValue once over).
    long updateWalkFrame = -1;
    int updateWalkAt = int.MaxValue;

    /// <summary>A sleeping update is woken at least this often, in frames, well within the clock's delta history.</summary>
    public const int SleepLimit = FrameClock.DeltaHistory / 2;

    internal bool SleepUpdates(Component c) => c.enabledState && !c.destroyed && updaters.Sleep(c);

    internal void WakeUpdates(Component c) => updaters.Wake(c);

    /// <summary>
    /// The last frame whose update walk has passed the component's place: this frame once the walk has gone by it,
    /// else the one before. A sleeper's updates would have run up to that frame.
    /// </summary>
    internal long LastUpdateFrame(Component c) =>
        updateWalkFrame == clock.frameCount && c.updateSlot < updateWalkAt ? clock.frameCount : clock.frameCount - 1;

    /// <summary>
    /// For a sleeper whose every update would move <paramref name="value"/> on by the frame's delta times
    /// <paramref name="rate"/>: the value its updates after frame <paramref name="through"/> would have made by now,
    /// each frame with its own delta. <paramref name="through"/> moves up to the last frame counted.
    /// </summary>
    internal float CatchUpFrames(Component c, ref long through, float value, float rate)
    {
        long upTo = LastUpdateFrame(c);
        for (long f = through + 1; f <= upTo; f++) value += clock.FrameDelta(f) * rate;
        if (upTo > through) through = upTo;
        return value;
    }
    int deadUpdaters, deadFixedUpdaters;
    // Counted so the input phase's layout can tell whether a screen may have gained a widget that takes the pointer.
    internal int pointerWidgetsEnabled, reparents;
    // Components added to or removed from live objects, and children taken off a parent by destruction: with
    // reparents, every change to an object's component list or a node's child list.
    internal int treeEdits;
    // While destructions are processed, no copy is brought back (its entries are being dropped).
    bool walkingDestructions;

    void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.Start: c.OnStart(); break;
                case Hook.Update: c.OnUpdate(); break;
                case Hook.FixedUpdate: c.OnFixedUpdate(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Destroy: c.OnDestroy(); break;
                case Hook.PointerEnter: c.OnPointerEnter(); break;
                case Hook.PointerLeave: c.OnPointerLeave(); break;
            }
        }
        catch (Exception e)
        {
            ReportHookFailure(c, hook, e);
        }
    }

    void ReportHookFailure(Component c, Hook hook, Exception e)
    {
        log.Warning($"{c.GetType().Name} on '{c.sceneObject?.name}' failed in {hook}: {e.Message}");
        ReportError(e);
    }

    internal void CallPointer(Component c, bool enter) => Call(c, enter ? Hook.PointerEnter : Hook.PointerLeave);

    // ---- creation ----

    /// <summary>A new empty root object in this world.</summary>
    public SceneObject CreateObject(string name = "SceneObject")
    {
        var o = new SceneObject(name);
        Attach(o, null);
        return o;
    }

    /// <summary>A copy of <paramref name="original"/> (a template or a live object) as it stands.</summary>
    public SceneObject Instantiate(SceneObject original) => InstantiateCore(original, null, null, null);

    /// <summary>A copy placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation) => InstantiateCore(original, position, rotation, null);

    /// <summary>A copy made a child of <paramref name="parent"/>, keeping the original's local transform.</summary>
    public SceneObject Instantiate(SceneObject original, Node parent) => InstantiateCore(original, null, null, parent);

    /// <summary>
    /// A copy placed at a world position and rotation, like <see cref="Instantiate(SceneObject, Vec3, Quat)"/>, that
    /// keeps what <see cref="TryReinstantiate"/> needs to bring it back after it has been destroyed.
    /// </summary>
    public SceneObject InstantiateReusable(SceneObject original, Vec3 position, Quat rotation) =>
        InstantiateCore(original, position, rotation, null, reusable: true);

    /// <summary>
    /// Brings back <paramref name="copy"/> (made by <see cref="InstantiateReusable"/> from <paramref name="original"/>
    /// and destroyed at a frame end since) as a new copy of <paramref name="original"/> at a world position and
    /// rotation: authored values are the original's again, every other field starts at its component's default,
    /// create and enable run again inside this call and start next frame, exactly as for a new instance. Its
    /// <see cref="SceneObject.generation"/> goes up, so handles taken in its earlier life stay absent (plain
    /// references see it alive again). False, with nothing changed, unless <see cref="ReuseStateOf"/> is ready.
    /// </summary>
    public bool TryReinstantiate(SceneObject copy, SceneObject original, Vec3 position, Quat rotation) =>
        TryReuse(copy, original, position, rotation) == ReuseState.Ready;

    /// <summary>
    /// <see cref="TryReinstantiate"/> that says why a copy was not brought back: its <see cref="ReuseStateOf"/>,
    /// asked once (<see cref="ReuseState.Ready"/> when it is back).
    /// </summary>
    public ReuseState TryReuse(SceneObject copy, SceneObject original, Vec3 position, Quat rotation)
    {
        var state = ReuseStateOf(copy, original);
        if (state != ReuseState.Ready) return state;
        InstanceCopier.Restore(original, copy);
        copy.sourcePath = original.sourcePath;
        copy.node.localPosition = position;
        copy.node.localRotation = rotation;
        Register(copy);
        AddRoot(copy);
        ActivateTree(copy);
        return ReuseState.Ready;
    }

    /// <summary>
    /// Whether <paramref name="copy"/> can be brought back as a copy of <paramref name="original"/> now, only later
    /// (it is not destroyed yet, or a start of its earlier life is still queued), or never (not made to be reused,
    /// objects or components added or removed, moved under a parent).
    /// </summary>
    public ReuseState ReuseStateOf(SceneObject copy, SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(original);
        if (copy.world != this || original.destroyed) return ReuseState.Never;
        // The cheap questions first: a copy at the head of a pool is asked on every spawn while it waits.
        if (!copy.destroyed || walkingDestructions || (copy.reuse is { } r && startPassesDone == r.startPassesAtDestruction && StartStillQueued(copy))) return ReuseState.Later;
        if (copy.node.parent is not null || !InstanceCopier.CanRestore(original, copy)) return ReuseState.Never;
        return ReuseState.Ready;
    }

    // Start passes finished. A pass drops every destroyed component's entry and nothing destroyed queues a start,
    // so once a pass has run since a copy was destroyed (a reusable copy notes the count then), it has no start still
    // queued and its tree need not be walked to see that.
    long startPassesDone;

    // A start queued in the copy's earlier life would run from its old place in the queue: wait for it to go.
    static bool StartStillQueued(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++) if (list[i].startQueued) return true;
        var n = o.node;
        for (int i = 0; i < n.childCount; i++) if (StartStillQueued(n.GetChild(i).sceneObject)) return true;
        return false;
    }

    SceneObject InstantiateCore(SceneObject original, Vec3? pos, Quat? rot, Node? parent, bool reusable = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var copy = InstanceCopier.Copy(original, reusable);
        copy.sourcePath = original.sourcePath;
        if (pos.HasValue) copy.node.localPosition = pos.Value;
        if (rot.HasValue) copy.node.localRotation = rot.Value;
        Attach(copy, parent);
        return copy;
    }

    /// <summary>Puts a built tree (not yet in any world) into this one and runs its create and enable hooks.</summary>
    internal void Attach(SceneObject root, Node? parent)
    {
        if (root.world is not null) throw new InvalidOperationException($"'{root.name}' is in a world already");
        Register(root);
        if (parent is not null)
        {
            root.node.SetParent(parent, keepWorld: false);
        }
        else AddRoot(root);
        ActivateTree(root);
    }

    void Register(SceneObject o)
    {
        o.SetWorld(this, nextCreationIndex++);
        for (int i = 0; i < o.components.Count; i++) RegisterComponent(o.components[i]);
        var n = o.node;
        for (int i = 0; i < n.childCount; i++) Register(n.GetChild(i).sceneObject);
    }

    void RegisterComponent(Component c)
    {
        Track(c, true);
        if (c is Collider col) physics.Register(col);
    }

    internal void OnComponentAdded(Component c)
    {
        treeEdits++;
        RegisterComponent(c);
        var o = c.sceneObject;
        if (!o.activeInHierarchy || o.pendingDestroy) return;
        CreateComponent(c);
        if (o.activeInHierarchy && c.enabled && !c.enabledState) EnableComponent(c);
    }

    void CreateComponent(Component c)
    {
        if (c.created) return;
        c.created = true;
        c.createFrame = clock.frameCount;
        Call(c, Hook.Create);
    }

    void EnableComponent(Component c)
    {
        if (c.enabledState || c.destroyed || c.sceneObject.pendingDestroy) return;
        c.enabledState = true;
        if (c is UIWidget { blocksPointer: true }) pointerWidgetsEnabled++;
        Call(c, Hook.Enable);
        if (!c.started && !c.startQueued && c.enabledState) QueueStart(c);
    }

    void DisableComponent(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        // A sleeper enabled again must be walked to again.
        if (c.typeInfo.hasUpdate) updaters.Wake(c);
        Call(c, Hook.Disable);
    }

    /// <summary>Create then enable, object by object in scene order, for the part of the tree active in hierarchy.</summary>
    void ActivateTree(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            if (!list[i].destroyed) CreateComponent(list[i]);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            var c = list[i];
            if (c.enabled && c.created && !c.destroyed) EnableComponent(c);
        }
        var children = o.node.Children;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].sceneObject);
    }

    void DeactivateTree(SceneObject o)
    {
        o.activationEpoch++;
        var list = o.components;
        for (int i = 0; i < list.Count; i++) DisableComponent(list[i]);
        var children = o.node.Children;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].sceneObject);
    }

    internal void OnHierarchyActiveChanged(SceneObject o, bool wasActive)
    {
        bool now = o.activeInHierarchy;
        if (wasActive && !now) { DeactivateTree(o); physics.OnCollidersChanged(o); }
        else if (!wasActive && now) { physics.OnCollidersChanged(o); ActivateTree(o); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.sceneObject.world != this) return;
        if (c is Collider col) physics.OnColliderChanged(col);
        if (c.enabled)
        {
            if (!c.sceneObject.activeInHierarchy) return;
            CreateComponent(c);
            if (c.enabled) EnableComponent(c);
        }
        else DisableComponent(c);
    }

    // ---- start and update lists ----

    void QueueStart(Component c)
    {
        c.startQueued = true;
        int order = c.typeInfo.order;
        int i = startQueue.Count;
        while (i > 0 && startQueue[i - 1].typeInfo.order > order) i--;
        startQueue.Insert(i, c);
    }

    void RunStarts()
    {
        long frame = clock.frameCount;
        int kept = 0;
        // Starts may queue more starts (objects created in a start hook); those wait a frame.
        int count = startQueue.Count;
        for (int i = 0; i < count; i++)
        {
            var c = startQueue[i];
            if (c.destroyed || c.sceneObject.destroyed || c.started) { c.startQueued = false; continue; }
            if (!c.enabledState) { c.startQueued = false; continue; }
            if (c.createFrame >= frame) { startQueue[kept++] = c; continue; }
            c.started = true;
            c.startQueued = false;
            Call(c, Hook.Start);
            if (c.typeInfo.hasUpdate) updaters.AddSorted(c);
            if (c.typeInfo.hasFixedUpdate) fixedUpdaters.AddSorted(c);
        }
        // Move entries queued during this pass behind the ones kept.
        for (int i = count; i < startQueue.Count; i++) startQueue[kept++] = startQueue[i];
        startQueue.RemoveRange(kept, startQueue.Count - kept);
        startPassesDone++;
    }

    void RunUpdates(ComponentList<Component> updates, Hook hook, ref int dead)
    {
        var list = updates.items;
        var lives = updates.Lives;
        int count = list.Count;
        int i = 0;
        if (hook == Hook.Update)
        {
            if (clock.frameCount % SleepLimit == 0) updates.WakeAll();
            updateWalkFrame = clock.frameCount;
            updateWalkAt = 0;
        }
        // One protected region for the whole pass rather than one per call; a failing hook is reported and
        // the pass goes on with the next component.
        while (i < count)
        {
            try
            {
                if (hook == Hook.Update)
                {
                    for (; i < count; i++)
                    {
                        updateWalkAt = i;
                        AheadAwake(list, lives, i, count);
                        // Two calls ahead the component itself has arrived: it may ask for what its update reads.
                        if (i + 2 < count && lives[i + 2] >= 0 && list[i + 2].typeInfo.prefetchesForUpdate) list[i + 2].PrefetchForUpdate();
                        // A sleeping or dead entry is passed by unread.
                        int life = lives[i];
                        if (life < 0) continue;
                        var c = list[i];
                        if (c.enabledState && !c.destroyed && life == c.life) c.OnUpdate();
                    }
                    updateWalkAt = int.MaxValue;
                }
                else
                {
                    for (; i < count; i++)
                    {
                        Ahead(list, i, count);
                        if (i + 2 < count)
                        {
                            var soon = list[i + 2];
                            if (soon.typeInfo.prefetchesForFixedUpdate) soon.PrefetchForFixedUpdate();
                            // Its node has arrived by now. A fixed step mostly moves it, and a move goes on to the
                            // node's collider: ask for that too.
                            var collider = soon.node.collider;
                            if (collider is not null) MemoryHint.Prefetch(collider);
                        }
                        var c = list[i];
                        if (c.enabledState && !c.destroyed && lives[i] == c.life) c.OnFixedUpdate();
                    }
                }
            }
            catch (Exception e)
            {
                ReportHookFailure(list[i], hook, e);
                i++;
            }
        }
        // Dead entries are skipped until they are a fair share of the list, then dropped in one pass.
        if (WorthSweeping(dead, list.Count))
        {
            updates.Sweep();
            dead = 0;
        }
    }

    // Components lie all over the heap and a hook stalls on each one's memory: ask for the component eight
    // calls ahead, and once its first line is in, for the rest of it (or the part its fixed step names) and
    // its node, four calls ahead. The update walk's read-ahead leaves sleeping entries alone: they are not read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void AheadAwake(List<Component> list, List<int> lives, int i, int count)
    {
        if (i + 8 < count && lives[i + 8] >= 0) MemoryHint.Prefetch(list[i + 8]);
        if (i + 4 < count && lives[i + 4] >= 0)
        {
            var next = list[i + 4];
            MemoryHint.PrefetchRest(next, next.typeInfo.extraLines);
            MemoryHint.PrefetchNode(next.node);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Ahead(List<Component> list, int i, int count)
    {
        if (i + 8 < count) MemoryHint.Prefetch(list[i + 8]);
        if (i + 4 < count)
        {
            var next = list[i + 4];
            var info = next.typeInfo;
            if (info.prefetchesOwnLinesForFixedUpdate)
            {
                // The fields every component has (the loop reads them) may run into a second line.
                MemoryHint.Prefetch(MemoryHint.Address(next) + ComponentFieldsEnd);
                next.PrefetchOwnLinesForFixedUpdate();
            }
            else MemoryHint.PrefetchRest(next, info.extraLines);
            MemoryHint.PrefetchNode(next.node);
        }
    }

    // Where the fields of the component base end, past the object's start: within its first 64 bytes.
    const int ComponentFieldsEnd = 63;

    /// <summary>Lists keep destroyed entries until they are a fair share (an eighth) of the list, then drop them in one pass.</summary>
    internal static bool WorthSweeping(int dead, int count) => dead > 16 && dead > count / 8;

    /// <summary>
    /// For lists nothing walks between reads (each read sweeps first): their dead entries cost only memory, while a
    /// sweep reads every live entry's component, so they wait until the dead are half the list.
    /// </summary>
    internal static bool WorthSweepingUnread(int dead, int count) => dead > 16 && dead > count / 2;

    // ---- destruction ----

    /// <summary>Marks an object and its subtree for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.destroyed || o.pendingDestroy) return;
        if (o.world != this) throw new ArgumentException($"'{o.name}' is not in this world", nameof(o));
        MarkPending(o);
        destroyQueue.Add(o);
    }

    static void MarkPending(SceneObject o)
    {
        o.pendingDestroy = true;
        var n = o.node;
        for (int i = 0; i < n.childCount; i++) MarkPending(n.GetChild(i).sceneObject);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.destroyed) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.node.parent is not null) o.node.SetParent(null);
        o.keepAcrossLoads = true;
    }

    void ProcessDestructions()
    {
        walkingDestructions = true;
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            if (c.destroyed) continue;
            DisableComponent(c);
            if (c.created) Call(c, Hook.Destroy);
            FinishComponent(c);
            c.sceneObject.components.Remove(c);
            c.sceneObject.NoteShapeEdit();
            treeEdits++;
        }
        componentDestroyQueue.Clear();

        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.destroyed) continue;
            if (o.activeInHierarchy) DeactivateTree(o);
            CallDestroyHooks(o);
            var parent = o.node.parent;
            if (parent is not null) { parent.DetachChild(o.node); treeEdits++; }
            MarkDestroyed(o);
            if (parent is null) roots.Destroyed();
        }
        destroyQueue.Clear();
        SweepTracked();
        walkingDestructions = false;
    }

    void CallDestroyHooks(SceneObject o)
    {
        o.activationEpoch++;
        var list = o.components;
        for (int i = 0; i < list.Count; i++) if (list[i].created && !list[i].destroyed) Call(list[i], Hook.Destroy);
        var children = o.node.Children;
        for (int i = 0; i < children.Count; i++) CallDestroyHooks(children[i].sceneObject);
    }

    void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        if (o.reuse is not null) o.reuse.startPassesAtDestruction = startPassesDone;
        for (int i = 0; i < o.components.Count; i++) FinishComponent(o.components[i]);
        var n = o.node;
        for (int i = 0; i < n.childCount; i++) MarkDestroyed(n.GetChild(i).sceneObject);
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        Track(c, false);
        if (c is Collider col) physics.Unregister(col);
        if (c.started && c.typeInfo.hasUpdate)
        {
            deadUpdaters++;
            updaters.MarkDead(c);
        }
        if (c.started && c.typeInfo.hasFixedUpdate) deadFixedUpdaters++;
    }
}
