namespace Vm.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. Lifecycle, in order:
/// <list type="number">
/// <item>OnCreate: once, when the object is first active in hierarchy inside a world (scene build, instance, AddComponent or activation);</item>
/// <item>OnEnable: after create, and on every later activation or re-enable; the object already counts as active;</item>
/// <item>OnStart: once, at the beginning of the first frame after create, and only while enabled;</item>
/// <item>OnUpdate every frame and OnFixedUpdate every fixed step, once started and while enabled;</item>
/// <item>OnPointerEnter / OnPointerLeave for objects with colliders under the pointer;</item>
/// <item>OnDisable on deactivation, disable or destruction; OnDestroy once, at the end of the frame of destruction.</item>
/// </list>
/// Public fields (and fields marked <see cref="AuthoredAttribute"/>) are designer data: loaded from content and copied with instances.
/// </summary>
public abstract class Component
{
    bool enabledFlag = true;

    public SceneObject sceneObject { get; private set; } = null!;
    // Kept beside the object reference: hot paths (physics, movement) reach the transform in one step.
    Node nodeRef = null!;
    public Node node => nodeRef;
    public string name => sceneObject.name;
    // The object's world, kept here too: every clock or service read from a hook would otherwise be a trip
    // through the scene object, which for thousands of units is a cache miss each. The object keeps it in step.
    internal World? worldRef;
    public World world => worldRef ?? NotInWorld();

    World NotInWorld() => throw new InvalidOperationException($"'{GetType().Name}' on '{sceneObject.name}' is on a template, not in a world.");

    internal bool created, enabledState, started, destroyed, startQueued;
    internal long createFrame;
    // Which life of a pooled component this is: the world's list entries made in an earlier life are dead.
    internal int life;
    // Where its entry in the world's update list is (-1: none), so that it can sleep and wake without a search.
    internal int updateSlot = -1;
    internal ComponentTypeInfo typeInfo = null!;

    /// <summary>The component's own flag; it runs only when this is set and its object is active in hierarchy.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            sceneObject?.world?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in hierarchy.</summary>
    public bool isActiveAndEnabled => enabledState;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        nodeRef = owner.node;
        worldRef = owner.world;
        typeInfo = ComponentTypeInfo.Get(GetType());
    }

    internal void SetEnabledSilently(bool value) => enabledFlag = value;

    // A destroyed component about to live again as a new copy's: no hook has run, none is queued.
    internal void ResetForReuse(bool enabledValue)
    {
        created = enabledState = started = destroyed = startQueued = false;
        life++;
        createFrame = 0;
        enabledFlag = enabledValue;
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerLeave() { }

    /// <summary>
    /// Called by the update loop a couple of calls before <see cref="OnUpdate"/>, on types that override it: asks
    /// for the scattered objects the update will read first to be prefetched. A hint only; it must change nothing.
    /// </summary>
    internal virtual void PrefetchForUpdate() { }

    /// <summary>
    /// The fixed-step counterpart of <see cref="PrefetchForUpdate"/>: called a couple of calls before
    /// <see cref="OnFixedUpdate"/> on types that override it. A hint only; it must change nothing.
    /// </summary>
    protected internal virtual void PrefetchForFixedUpdate() { }

    /// <summary>
    /// Called by the fixed-step loop four calls before <see cref="OnFixedUpdate"/>, on types that override it,
    /// instead of asking for every line of the component: a big component whose step leaves whole lines of it
    /// unread asks only for the lines it reads (<see cref="MemoryHint.PrefetchBetween"/>). The loop itself asks for
    /// the lines of the fields every component has. A hint only; it must change nothing.
    /// </summary>
    protected internal virtual void PrefetchOwnLinesForFixedUpdate() { }

    /// <summary>
    /// Leaves the update loop until <see cref="WakeUpdates"/>, for a component whose updates would only repeat the
    /// last one until something it is told about changes: a walk of thousands of components then passes it by without
    /// reading it. It must wake itself when that something changes. The world also wakes every sleeper on its own
    /// now and then (within <see cref="World.SleepLimit"/> frames) and on disable, so an update must expect to run
    /// though nothing changed. False when it stays in the loop: before its first update, or disabled.
    /// </summary>
    protected internal bool SleepUpdates() => worldRef is { } w && w.SleepUpdates(this);

    /// <summary>Brings the component back into the update loop, from its next place in it on.</summary>
    protected internal void WakeUpdates() => worldRef?.WakeUpdates(this);

    // Shortcuts to the world's services.
    public FrameClock Clock => world.clock;
    public Physics Physics => world.physics;
    public InputState Input => world.input;
    public Log Log => world.log;
    public RandomSource Random => world.random;
    public Assets Assets => world.assets;
    public Screen Screen => world.screen;

    /// <summary>Starts a routine owned by this component's object; its first part runs now, up to its first wait.</summary>
    public TimedRoutine StartRoutine(IEnumerator<Wait> routine) => world.routines.Start(this, routine);

    /// <summary>
    /// Starts a routine like <see cref="StartRoutine"/> but hands back no handle, so its bookkeeping can be reused
    /// when it ends: for the many short routines (effects, hits, flights) nobody stops or waits for.
    /// </summary>
    public void RunRoutine(IEnumerator<Wait> routine) => world.routines.Run(this, routine);

    /// <summary>
    /// Runs, like <see cref="RunRoutine"/>, the routine that waits <paramref name="seconds"/> scaled seconds and then
    /// calls <paramref name="then"/> with <paramref name="arg"/>, from a reused record: with a static lambda nothing
    /// is allocated. The call does not happen if the object is deactivated or destroyed before then.
    /// </summary>
    public void RunAfter<T>(float seconds, Action<T> then, T arg) => RunSteps(new DelayedCall<T>(null, seconds, then, arg), DelayedCall<T>.Step);

    /// <summary>
    /// Runs, like <see cref="RunRoutine"/>, the routine that <paramref name="step"/> describes over its own
    /// <paramref name="state"/> (what an iterator keeps in its locals), from a reused record: the first step runs now,
    /// each later one after the wait the step before returned. With a static lambda nothing is allocated.
    /// </summary>
    public void RunSteps<TState>(TState state, RoutineStep<TState> step) => world.routines.Run(this, StepRoutine<TState>.Take(state, step));

    /// <summary>As <see cref="RunAfter{T}(float, Action{T}, T)"/>, with <paramref name="first"/> called at once as the routine's first part.</summary>
    public void RunAfter<T>(Action<T> first, float seconds, Action<T> then, T arg) => RunSteps(new DelayedCall<T>(first, seconds, then, arg), DelayedCall<T>.Step);

    public void StopRoutine(TimedRoutine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => world.routines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    public static bool operator ==(Component? a, Component? b)
    {
        bool an = a is null || a.IsGone, bn = b is null || b.IsGone;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);

    internal bool IsGone => destroyed || (sceneObject is not null && sceneObject.destroyed);

    public override bool Equals(object? obj) => obj is Component c ? this == c : obj is null && IsGone;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{GetType().Name}({sceneObject?.name})";
}
