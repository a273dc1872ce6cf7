using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Combat;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.Tests.Units;

/// <summary>
/// The smallest level towers need: a level controller with its resource manager and a build manager,
/// plus helpers that build towers, targets and shoot objects in code as templates and instantiate them.
/// </summary>
internal sealed class TowerWorld : IDisposable
{
    public const int CreepLayer = 31;
    public const int FlyingLayer = 30;

    public readonly HeadlessHost Host;
    public World World => Host.World;
    public FrameClock Clock => World.clock;

    public TowerWorld(int stock = 1000, float refundRatio = 0.5f, int seed = 1)
    {
        Host = new HeadlessHost(null, seed, gameAssemblies: typeof(UnitTower).Assembly);
        World.RethrowErrors = true;

        var build = new SceneObject("BuildManager");
        build.AddComponent<BuildManager>();
        World.Instantiate(build);

        var level = new SceneObject("GameControl");
        var rsc = level.AddComponent<ResourceManager>();
        rsc.rscList = new List<Rsc> { new() { ID = 0, value = stock }, new() { ID = 1, value = stock } };
        var control = level.AddComponent<GameControl>();
        control.sellTowerRefundRatio = refundRatio;
        World.Instantiate(level);
        // The controller registers pre-placed towers on its first frame; let that pass before tests place theirs.
        Host.Step();
    }

    /// <summary>Removes every object so the level's components leave the static signals they joined.</summary>
    public void Dispose()
    {
        World.RethrowErrors = false;
        var roots = new List<SceneObject>(World.Roots);
        foreach (var o in roots) World.Destroy(o);
        Host.Step();
    }

    public List<int> Stock()
    {
        var list = new List<int>();
        foreach (var r in ResourceManager.GetResourceList()) list.Add(r.value);
        return list;
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.StepFrames(frames, dt);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>A tower template with one level per stat; the caller may tune it before <see cref="Place"/>.</summary>
    public static UnitTower TowerTemplate(_TowerType type, params UnitStat[] levels)
    {
        var o = new SceneObject("Tower");
        o.AddComponent<SphereCollider>();
        var t = o.AddComponent<UnitTower>();
        t.unitName = "Tower";
        t.type = type;
        t.stats.AddRange(levels);
        return t;
    }

    public static UnitStat Level(float range = 10, float cooldown = 1, float damage = 1, int cost = 10, ShootObject? so = null) => new()
    {
        range = range,
        cooldown = cooldown,
        damageMin = damage,
        damageMax = damage,
        cost = new List<int> { cost, 0 },
        buildDuration = 1,
        unBuildDuration = 1,
        shootObject = so,
    };

    /// <summary>Instantiates a tower and initialises it as a pre-placed tower would be (no construction).</summary>
    public UnitTower Place(UnitTower template, Vec3 position, int id = 1)
    {
        var tower = World.Instantiate(template.sceneObject, position, Quat.identity).GetComponent<UnitTower>()!;
        tower.InitTower(id);
        return tower;
    }

    /// <summary>A still target unit with a unit-radius collider on the ground-creep layer.</summary>
    public Unit Target(Vec3 position, float hp = 100, int layer = CreepLayer, string name = "Creep")
    {
        var o = new SceneObject(name) { layer = layer };
        o.AddComponent<SphereCollider>();
        var u = o.AddComponent<Dummy>();
        u.defaultHP = hp;
        u.stats.Add(new UnitStat());
        var unit = World.Instantiate(o, position, Quat.identity).GetComponent<Dummy>()!;
        unit.Init();
        unit.sceneObject.layer = layer;
        return unit;
    }

    public static ShootObject ShootObjectTemplate(_ShootObjectType type, float speed = 10, SceneObject? hitEffect = null)
    {
        var o = new SceneObject("Shot");
        var so = o.AddComponent<ShootObject>();
        so.type = type;
        so.speed = speed;
        so.hitEffect = hitEffect;
        return so;
    }

    public int Count<T>() where T : class
    {
        var list = new List<T>();
        World.FindAll(list);
        return list.Count;
    }

    /// <summary>A plain unit used as a target; it keeps whatever layer the test gives it.</summary>
    internal sealed class Dummy : Unit { }
}
