using Vm.Engine;

namespace Vm.Game.Core;

/// <summary>
/// The one entry point for creating and removing transient objects (creeps, shoot objects, effects).
/// It keeps a pool's interface but does not pool: every spawn is a fresh instance, every unspawn a destruction,
/// so a spawned object is always in its template state and a removed one compares absent.
/// </summary>
public class ObjectPoolManager : Component
{
    public static ObjectPoolManager? instance;

    const string ObjectName = "ObjectPoolManager";

    protected override void OnCreate()
    {
        // A second manager stays inert rather than replacing the live one.
        if (!HasLiveInstance()) instance = this;
    }

    // A manager left in a world that is no longer the live one does not count.
    static bool HasLiveInstance() => instance.IsAlive() && instance!.sceneObject.world == World.Current;

    public static void Init()
    {
        if (HasLiveInstance()) return;
        SceneObject obj = World.Current.CreateObject(ObjectName);
        ObjectPoolManager pool = obj.AddComponent<ObjectPoolManager>();
        instance = pool;
    }

    /// <summary>Reserves nothing: there is no pool behind this interface.</summary>
    public static int New(SceneObject template, int count) => 0;

    public static int New(Node template, int count) => 0;

    public static SceneObject Spawn(SceneObject template) => World.Current.Instantiate(template);

    public static SceneObject Spawn(SceneObject template, Vec3 pos, Quat rot) => World.Current.Instantiate(template, pos, rot);

    public static Node Spawn(Node template) => World.Current.Instantiate(template.sceneObject, Vec3.zero, Quat.identity).node;

    public static Node Spawn(Node template, Vec3 pos, Quat rot) => World.Current.Instantiate(template.sceneObject, pos, rot).node;

    /// <summary>Removal takes effect at the end of the frame.</summary>
    public static void Unspawn(SceneObject obj)
    {
        if (obj.IsAlive()) World.Current.Destroy(obj);
    }

    public static void Unspawn(Node objT)
    {
        if (objT.IsAlive()) World.Current.Destroy(objT.sceneObject);
    }

    public static void ClearAll() { }
}
