/*
 * Checks ObjectPoolManager inside a running TowerWorld: a recycled object must not be chased
 * through references from its earlier life, must not keep that life's state, and towers must reuse
 * their shots. The two reuse tests follow one path: spawn from a template, change the object,
 * remove it with UnspawnWithCompany, then spawn from the same template. Both assert that the very
 * same instance came back, because with a different instance the later checks would pass without
 * testing reuse. Each test opens its own TowerWorld before it spawns anything.
 */
using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Tests.Units;
using Vm.Game.Units;

namespace Vm.Game.Tests.Core;

public class ObjectPoolTests
{
    // A pooled target: a dummy unit with a collider, spawned through the pool like a creep.
    static SceneObject TargetTemplate()
    {
        var o = new SceneObject("PooledCreep") { layer = TowerWorld.CreepLayer };
        o.AddComponent<SphereCollider>();
        var u = o.AddComponent<TowerWorld.Dummy>();
        u.defaultHP = 100;
        u.stats.Add(new UnitStat());
        return o;
    }

    // The world lets go of removed objects in bulk, once they are a fair share of its lists: remove enough
    // company from the same template with an object for the pool to get it back within two frames.
    static void UnspawnWithCompany(TowerWorld w, SceneObject obj, SceneObject template)
    {
        // The 40 extras sit at y = -50, away from the action. obj is unspawned ahead of them, and
        // callers then assert that the next spawn returns obj itself and not one of the 40, so
        // keep this order.
        var company = new List<SceneObject>();
        for (int i = 0; i < 40; i++) company.Add(ObjectPoolManager.Spawn(template, new Vec3(i, -50, 0), Quat.identity));
        w.Step();
        ObjectPoolManager.Unspawn(obj);
        foreach (var o in company) ObjectPoolManager.Unspawn(o);
        w.Step(2);
    }

    static Unit SpawnTarget(SceneObject template, Vec3 at)
    {
        // The template must carry a Unit, or the result is null here. Init is called by hand on
        // each spawn, so a recycled unit is initialised again just like a new one.
        var unit = ObjectPoolManager.Spawn(template, at, Quat.identity).GetComponent<Unit>()!;
        unit.Init();
        return unit;
    }

    [Fact]
    public void A_missile_lets_go_of_a_target_that_was_unspawned_and_came_back_as_another_creep()
    {
        using var w = new TowerWorld();
        Assert.True(ObjectPoolManager.instance.IsAlive());
        var template = TargetTemplate();
        var first = SpawnTarget(template, new Vec3(0, 0, 30));
        var src = w.Target(new Vec3(0, 0, -50), name: "Source", layer: 0);
        // Equal bounds leave nothing to chance in the damage roll, so a missile that wrongly
        // landed would show in the HP check at the end.
        src.stats[0] = new UnitStat { damageMin = 5, damageMax = 5 };
        var att = new AttackInstance { srcUnit = src, tgtUnit = first };
        att.Process();
        var missile = ObjectPoolManager.Spawn(TowerWorld.ShootObjectTemplate(_ShootObjectType.Missile, speed: 6).sceneObject, Vec3.zero, Quat.identity)
            .GetComponent<ShootObject>()!;
        missile.Shoot(att, null);
        // At speed 6, half a second covers about 3 of the 30 units, so the missile is still in
        // flight when its target is removed.
        w.StepSeconds(0.5f);

        UnspawnWithCompany(w, first.sceneObject, template);
        // The same object comes back from the pool as a different creep, right beside the missile.
        var second = SpawnTarget(template, missile.node.position + new Vec3(0, 0, 1));
        // Without this identity the test would prove nothing: the missile's old reference must
        // point at an object that is alive again.
        Assert.Same(first, second);

        // Taken after the respawn and compared again ten seconds later. The new creep stands one
        // unit from the missile, so any pursuit would soon hit it.
        Vec3 lastSeen = missile.targetPos;
        Assert.Null(missile.target);
        Assert.Null(att.tgtUnit);
        w.StepSeconds(10);
        Assert.Equal(100, second.HP);
        // The missile may have ended by now, so only the pairing of a live missile with the new
        // creep is forbidden.
        Assert.False(missile.IsAlive() && missile.target == second);
        Assert.True(Vec3.Distance(lastSeen, missile.targetPos) < 1e-3f, "the missile kept chasing after its target was gone");
    }

    [Fact]
    public void A_respawned_creep_has_its_template_state_and_its_create_hooks_ran_again()
    {
        using var w = new TowerWorld();
        SceneObject template = w.World.assets.LoadTemplate("Creeps/Walker");
        var obj = ObjectPoolManager.Spawn(template, new Vec3(3, 0, 3), Quat.identity);
        var creep = obj.GetComponent<UnitCreep>()!;
        var body = obj.node.Find("Body")!;
        var bodyRenderer = body.sceneObject.GetComponent<MeshRenderer>()!;
        // Read before the test paints the renderer red, so the final comparison has the authored
        // colour.
        Color4 bodyColour = bodyRenderer.material.color;
        creep.Init();
        w.Step();

        // A duration of 30 seconds outlasts the whole test, so a multiplier of 1 after the respawn
        // can only come from the reset and not from the slow running out.
        creep.ApplySlow(new Slow { duration = 30, slowMultiplier = 0.5f });
        creep.Buff(new Buff { damageBuff = 1 });
        creep.ApplyDamage(5);
        creep.stats[0].range = 42;
        creep.target = creep;
        // Child nodes are changed as well as the root's component, since the reset has to reach
        // the whole hierarchy.
        body.localPosition = new Vec3(9, 9, 9);
        body.sceneObject.SetActive(false);
        bodyRenderer.material.color = Color4.red;
        Assert.Equal(0.5f, creep.slowMultiplier);

        UnspawnWithCompany(w, obj, template);
        Assert.False(obj.IsAlive());
        var again = ObjectPoolManager.Spawn(template, new Vec3(-3, 0, 1), Quat.identity);
        Assert.Same(obj, again);

        // Instantiated directly by the world and not by the pool, this copy supplies the expected
        // HP and range, so the test does not hard-code values from the template.
        var fresh = w.World.Instantiate(template);
        var freshCreep = fresh.GetComponent<UnitCreep>()!;
        Assert.Same(again, creep.thisObj); // its create hook ran again and took the object
        Assert.Equal(freshCreep.HP, creep.HP);
        Assert.Equal(1, creep.slowMultiplier);
        Assert.Empty(creep.slowEffectList);
        Assert.Empty(creep.activeBuffList);
        Assert.Equal(0, creep.damageBuffMul);
        Assert.Null(creep.target);
        Assert.False(creep.dead);
        Assert.Equal(freshCreep.stats[0].range, creep.stats[0].range);
        Assert.Equal(template.node.Find("Body")!.localPosition, body.localPosition);
        Assert.True(body.sceneObject.activeSelf);
        Assert.Equal(bodyColour, bodyRenderer.material.color);
        Assert.Equal(new Vec3(-3, 0, 1), again.node.position);

        // The slow routine of its first life is over: it never touches the new one.
        w.StepSeconds(1);
        Assert.Equal(1, creep.slowMultiplier);
    }

    [Fact]
    public void A_tower_fires_shoot_objects_from_the_pool()
    {
        using var w = new TowerWorld();
        var shot = TowerWorld.ShootObjectTemplate(_ShootObjectType.Projectile, speed: 30);
        w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(range: 20, cooldown: 0.2f, damage: 1, so: shot)), Vec3.zero);
        var target = w.Target(new Vec3(0, 0, 5), hp: 1000);
        // Compares by reference, so a shot seen in many frames or fired again after recycling
        // counts once.
        var made = new HashSet<ShootObject>(ReferenceEqualityComparer.Instance);
        var live = new List<ShootObject>();
        for (int i = 0; i < 60 * 5; i++)
        {
            w.Step();
            live.Clear();
            w.World.FindAll(live);
            foreach (var so in live) made.Add(so);
        }
        // Each hit takes 1 HP, so the HP lost is the number of hits.
        float hits = 1000 - target.HP;
        // A 0.2 s cooldown allows about 25 shots in 5 s, so 10 is a loose floor. It keeps the next
        // check honest: few objects mean reuse only if many shots were fired.
        Assert.True(hits >= 10, $"only {hits} hits in 5 s");
        // A shot crosses 5 units at speed 30 in about 0.17 s, less than the cooldown, so very few
        // need to exist at once.
        Assert.True(made.Count <= 3, $"{made.Count} shoot objects made for {hits} shots");
    }
}
