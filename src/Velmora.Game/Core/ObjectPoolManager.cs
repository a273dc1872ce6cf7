using Vm.Engine;

namespace Vm.Game.Core;

/// <summary>
/// The one entry point for creating and removing transient objects (creeps, shoot objects, effects).
/// A removed copy waits in a pool per template and comes back on a later spawn as a fresh instance would: authored
/// values from the template, every other field at its default, create and enable hooks run again. Its generation
/// goes up, so holders that keep a <see cref="Handle{T}"/> see the old object as gone.
/// </summary>
public class ObjectPoolManager : Component
{
    public static ObjectPoolManager? instance;

    const string ObjectName = "ObjectPoolManager";
    // Waiting copies kept per template at most; past that the oldest is let go, so a copy that can never be
    // ready cannot make a pool grow without end.
    const int MaxWaiting = 4096;

    // Removed copies by the template they came from, oldest first: a copy comes back once the world has let go of
    // its old life (the frame it was removed in has ended and its destroyed entries are swept), so the oldest is
    // the first to be ready.
    readonly Dictionary<SceneObject, Queue<SceneObject>> free = new(ReferenceEqualityComparer.Instance);
    // The template of every copy this pool made that is in use or waiting.
    readonly Dictionary<SceneObject, SceneObject> templateOf = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreate()
    {
        // A second manager stays inert rather than replacing the live one.
        if (!HasLiveInstance()) instance = this;
    }

    protected override void OnDestroy() => Clear();

    // A manager left in a world that is no longer the live one does not count.
    static bool HasLiveInstance() => instance.IsAlive() && instance!.sceneObject.world == World.Current;

    public static void Init()
    {
        if (HasLiveInstance()) return;
        SceneObject obj = World.Current.CreateObject(ObjectName);
        ObjectPoolManager pool = obj.AddComponent<ObjectPoolManager>();
        instance = pool;
    }

    /// <summary>Reserves nothing: copies are made on demand and kept once they are removed.</summary>
    public static int New(SceneObject template, int count) => 0;

    public static int New(Node template, int count) => 0;

    public static SceneObject Spawn(SceneObject template) => Spawn(template, template.node.localPosition, template.node.localRotation);

    public static SceneObject Spawn(SceneObject template, Vec3 pos, Quat rot) =>
        HasLiveInstance() ? instance!.Take(template, pos, rot) : World.Current.Instantiate(template, pos, rot);

    public static Node Spawn(Node template) => Spawn(template.sceneObject, Vec3.zero, Quat.identity).node;

    public static Node Spawn(Node template, Vec3 pos, Quat rot) => Spawn(template.sceneObject, pos, rot).node;

    /// <summary>Removal takes effect at the end of the frame; a pooled copy waits for its next spawn from then on.</summary>
    public static void Unspawn(SceneObject obj)
    {
        if (!obj.IsAlive() || obj.pendingDestroy) return;
        World.Current.Destroy(obj);
        if (HasLiveInstance()) instance!.Keep(obj);
    }

    public static void Unspawn(Node objT)
    {
        if (objT.IsAlive()) Unspawn(objT.sceneObject);
    }

    /// <summary>Forgets every waiting copy; copies in use are destroyed when they are removed.</summary>
    public static void ClearAll()
    {
        if (HasLiveInstance()) instance!.Clear();
    }

    SceneObject Take(SceneObject template, Vec3 pos, Quat rot)
    {
        World w = world;
        if (free.TryGetValue(template, out var waiting))
        {
            while (waiting.Count > 0)
            {
                SceneObject copy = waiting.Peek();
                // One look at the copy: it comes back if it is ready, else says whether to wait or let it go.
                ReuseState state = w.TryReuse(copy, template, pos, rot);
                if (state == ReuseState.Later) break;
                waiting.Dequeue();
                if (state == ReuseState.Ready) return copy;
                // It changed shape while in use: let it go.
                templateOf.Remove(copy);
            }
        }
        SceneObject fresh = w.InstantiateReusable(template, pos, rot);
        templateOf[fresh] = template;
        return fresh;
    }

    void Keep(SceneObject obj)
    {
        if (!templateOf.TryGetValue(obj, out SceneObject? template)) return;
        if (!free.TryGetValue(template, out var waiting))
        {
            waiting = new Queue<SceneObject>();
            free[template] = waiting;
        }
        if (waiting.Count >= MaxWaiting) templateOf.Remove(waiting.Dequeue());
        waiting.Enqueue(obj);
    }

    void Clear()
    {
        foreach (var waiting in free.Values)
            foreach (SceneObject copy in waiting) templateOf.Remove(copy);
        free.Clear();
    }
}
