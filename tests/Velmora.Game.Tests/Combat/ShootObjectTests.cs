/*
 * Fires each kind of shot at targets in a TowerWorld and checks its launch direction, flight time
 * and damage. Source builds the attacker, and Fire prepares an AttackInstance, clones a template
 * and launches the clone. The tests then step the world and read hit points, positions or the
 * number of shots left. Template settings have to be made before Fire, because the shot is a copy
 * of the template.
 */
using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Data;
using Vm.Game.Tests.Units;
using Vm.Game.Units;

namespace Vm.Game.Tests.Combat;

public class ShootObjectTests
{
    // A source unit far from the action that attacks ground creeps with a fixed damage.
    static Unit Source(TowerWorld w, float damage = 1, float aoe = 0)
    {
        // Standing 50 units behind the origin on layer 0, the source is outside the area hits
        // tested here and does not match its own target mask.
        var src = w.Target(new Vec3(0, 0, -50), name: "Source", layer: 0);
        // Equal minimum and maximum leave no spread, so the tests can expect exact hit points.
        src.stats[0] = new UnitStat { damageMin = damage, damageMax = damage, aoeRadius = aoe };
        // The mask has one bit per layer, so only the creep layer can be attacked; the area test
        // relies on this to spare the flyer.
        src.maskTarget = 1 << TowerWorld.CreepLayer;
        return src;
    }

    static ShootObject Fire(TowerWorld w, ShootObject template, Unit src, Unit target, Vec3 from)
    {
        var att = new AttackInstance { srcUnit = src, tgtUnit = target };
        // The attack is processed before launch, so the shot carries a finished attack to the
        // target.
        att.Process();
        var so = w.World.Instantiate(template.sceneObject, from, Quat.identity).GetComponent<ShootObject>()!;
        so.Shoot(att, null);
        return so;
    }

    [Fact]
    public void Projectile_closer_than_max_range_gets_proportional_lift()
    {
        using var w = new TowerWorld();
        var target = w.Target(new Vec3(0, 0, 5));
        var template = TowerWorld.ShootObjectTemplate(_ShootObjectType.Projectile);
        template.maxShootRange = 10;
        template.maxShootAngle = 30;

        var so = Fire(w, template, Source(w), target, Vec3.zero);

        // The target is at 5 of a maximum range of 10, so half of the 30 degree maximum remains:
        // 15 degrees.
        Assert.Equal(15, Vec3.Angle(so.node.forward, Vec3.forward), 1);
        // Vec3.Angle has no sign, so this separates a lift from an equal dip.
        Assert.True(so.node.forward.y > 0);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.05f, 0.1f)]
    public void Arrival_distance_follows_target_but_never_below_a_tenth(float targetThreshold, float expected)
    {
        using var w = new TowerWorld();
        var target = w.Target(new Vec3(0, 0, 5));
        target.hitThreshold = targetThreshold;
        var so = Fire(w, TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect), Source(w), target, Vec3.zero);
        // The shot takes the larger of the target's threshold and 0.1: 0.25 stays 0.25, while 0.05
        // is raised to 0.1.
        Assert.Equal(expected, so.hitThreshold);
    }

    // Flights step on the fixed step, so the scaled time from launch to hit does not depend on the time scale.
    [Theory]
    [InlineData(_ShootObjectType.Projectile)]
    [InlineData(_ShootObjectType.Missile)]
    public void Flight_takes_the_same_scaled_time_at_time_scale_1_and_4(_ShootObjectType type)
    {
        float FlightTime(float timeScale)
        {
            using var w = new TowerWorld();
            w.Step(2);
            w.Clock.timeScale = timeScale;
            // One step runs at the new time scale before the launch time is read, so the measured
            // flight lies wholly at that scale.
            w.Step();
            var target = w.Target(new Vec3(3, 0, 12));
            var template = TowerWorld.ShootObjectTemplate(type, speed: 8);
            float start = w.Clock.time;
            Fire(w, template, Source(w), target, Vec3.zero);
            float hitAt = -1;
            // The signal reports damage to any unit, so the handler filters for this target and
            // keeps only the first hit time.
            void OnDamaged(Unit u) { if (u == target && hitAt < 0) hitAt = w.Clock.time; }
            Unit.onDamagedE.Subscribe(OnDamaged);
            try
            {
                // The step limit turns a shot that never arrives into a failed assertion instead
                // of an endless loop.
                for (int i = 0; i < 60 * 20 && hitAt < 0; i++) w.Step();
            }
            finally { Unit.onDamagedE.Unsubscribe(OnDamaged); }
            Assert.True(hitAt > 0, "the shot never arrived");
            return hitAt - start;
        }

        float slow = FlightTime(1), fast = FlightTime(4);
        // The straight distance is about 12.4 units, roughly 1.5 seconds at speed 8; a flight
        // under one second would mean the comparison below proves little.
        Assert.True(slow > 1, $"flight of {slow} s is implausibly short for 12 units at speed 8");
        Assert.Equal(slow, fast, 0.03f);
    }

    [Fact]
    public void Missile_does_not_move_on_its_first_step_and_reaches_full_speed_after_one_second()
    {
        using var w = new TowerWorld();
        // At speed 5 the missile covers at most about 5.5 units in the 1.1 seconds tested, so it
        // cannot arrive before the last check.
        var target = w.Target(new Vec3(0, 0, 40));
        var so = Fire(w, TowerWorld.ShootObjectTemplate(_ShootObjectType.Missile, speed: 5), Source(w), target, Vec3.zero);

        Assert.Equal(Vec3.zero, so.node.position);
        Assert.Equal(0, so.missileSpeedModifier);
        w.StepSeconds(0.5f);
        Assert.InRange(so.missileSpeedModifier, 0.1f, 0.99f);
        // 1.1 seconds have now passed, and the exact 1 shows that the modifier stops at full speed
        // instead of growing on.
        w.StepSeconds(0.6f);
        Assert.Equal(1, so.missileSpeedModifier);
    }

    [Fact]
    public void Missile_launch_direction_lies_between_half_and_full_max_angle_above_the_line()
    {
        // The launch angle is random, so several seeds are tried, each in its own world.
        for (int seed = 1; seed <= 5; seed++)
        {
            using var w = new TowerWorld(seed: seed);
            var target = w.Target(new Vec3(0, 0, 40));
            var template = TowerWorld.ShootObjectTemplate(_ShootObjectType.Missile);
            template.maxShootAngle = 30;
            template.shootAngleY = 0;
            var so = Fire(w, template, Source(w), target, Vec3.zero);
            // After a short launch phase the missile has swung out towards its wanted direction.
            w.StepSeconds(0.5f);
            var f = so.node.forward;
            Assert.InRange(f.x, -1e-3f, 1e-3f);
            // The forward vector has length one, so its y is the sine of the climb angle. The
            // target is level with the launch point, and the bounds are 15 and 30 degrees with
            // half a degree of slack.
            Assert.InRange(MathF.Asin(f.y) * MathUtil.Rad2Deg, 14.5f, 30.5f);
        }
    }

    [Fact]
    public void Beam_draws_to_just_short_of_the_target_then_hits_once_after_its_duration()
    {
        using var w = new TowerWorld();
        var target = w.Target(new Vec3(0, 0, 6));
        var template = TowerWorld.ShootObjectTemplate(_ShootObjectType.Beam);
        template.beamDuration = 0.5f;
        var line = new SceneObject("Line");
        line.AddComponent<LineRenderer>();
        // The line hangs below the template so that the clone made in Fire brings its own copy,
        // which the beam then finds for its lineList.
        line.node.SetParent(template.node);

        Fire(w, template, Source(w, damage: 3), target, Vec3.zero);
        var beam = w.World.FindFirst<ShootObject>()!;
        Assert.Single(beam.lineList);
        // Just short of the 0.5 second duration, so the beam is drawn but has done no damage.
        w.StepSeconds(0.45f);
        Assert.Equal(100, target.HP);
        Assert.Equal(6 - 0.25f, beam.lineList[0].GetPosition(1).z, 3);

        w.StepSeconds(0.1f);
        Assert.Equal(97, target.HP);
        // Waiting another full duration shows that the damage of 3 is dealt once and that the beam
        // has removed itself.
        w.StepSeconds(0.5f);
        Assert.Equal(97, target.HP);
        Assert.Equal(0, w.Count<ShootObject>());
    }

    // An effect lands where the target stood when it was fired; with an area radius only what is there is hit.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, false)]
    public void Effect_hits_after_an_eighth_second_at_the_firing_position(float aoe, bool movedTargetHit)
    {
        using var w = new TowerWorld();
        var target = w.Target(new Vec3(0, 0, 5));
        var bystander = w.Target(new Vec3(1, 0, 5), name: "Bystander");
        var so = Fire(w, TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect), Source(w, damage: 4, aoe: aoe), target, Vec3.zero);
        // Moved 15 units away after launch: without a radius the target is still hit, but with
        // radius 2 it is out of reach, while the bystander one unit from the impact is hit.
        target.node.position = new Vec3(0, 0, 20);

        // 0.1 seconds is before the 0.125 second delay, and the second step of 0.1 goes past it.
        w.StepSeconds(0.1f);
        Assert.Equal(100, target.HP);
        w.StepSeconds(0.1f);

        Assert.Equal(movedTargetHit ? 96 : 100, target.HP);
        Assert.Equal(aoe > 0 ? 96 : 100, bystander.HP);
        Assert.Equal(new Vec3(0, 0, 5), so.attInstance!.impactPoint);
    }

    [Fact]
    public void Area_hit_applies_the_carried_attack_to_the_target_and_fresh_ones_to_units_around_it()
    {
        using var w = new TowerWorld();
        var target = w.Target(new Vec3(0, 0, 5));
        var near = w.Target(new Vec3(1.5f, 0, 5), name: "Near");
        var far = w.Target(new Vec3(6, 0, 5), name: "Far");
        // Only one unit from the impact and so inside the 2.5 radius, but on a layer the source's
        // mask leaves out.
        var flyer = w.Target(new Vec3(-1, 0, 5), layer: TowerWorld.FlyingLayer, name: "Flyer");
        var so = Fire(w, TowerWorld.ShootObjectTemplate(_ShootObjectType.Projectile, speed: 20), Source(w, damage: 10, aoe: 2.5f), target, Vec3.zero);
        var carried = so.attInstance;

        w.StepSeconds(1);

        Assert.Equal(90, target.HP);
        Assert.Equal(90, near.HP);
        Assert.Equal(100, far.HP);
        Assert.Equal(100, flyer.HP);
        Assert.Equal(new Vec3(0, 0, 5), carried!.impactPoint);
    }

    [Fact]
    public void Shot_whose_target_vanished_flies_to_the_last_position_and_hits_nothing_there()
    {
        using var w = new TowerWorld();
        var target = w.Target(new Vec3(0, 0, 5));
        var hitEffect = new SceneObject("Spark");
        var so = Fire(w, TowerWorld.ShootObjectTemplate(_ShootObjectType.Projectile, speed: 10, hitEffect: hitEffect), Source(w), target, Vec3.zero);
        // The shot flies one step with a living target, then has to finish the way on the position
        // it last knew.
        w.Step();
        w.World.Destroy(target.sceneObject);
        w.StepSeconds(2);

        Assert.Equal(0, w.Count<ShootObject>());
        // The hit effect still appears at the end of the flight, although nobody is left to
        // damage.
        Assert.NotNull(w.World.FindObject("Spark"));
        Assert.True(so.hit);
    }

    [Fact]
    public void Shot_fired_at_a_removed_target_is_removed_in_the_same_frame_without_effect()
    {
        using var w = new TowerWorld();
        var target = w.Target(new Vec3(0, 0, 5));
        var src = Source(w);
        // Fire is not used here because the target must vanish between Process and Shoot.
        var att = new AttackInstance { srcUnit = src, tgtUnit = target };
        att.Process();
        w.World.Destroy(target.sceneObject);
        w.Step();

        var so = w.World.Instantiate(TowerWorld.ShootObjectTemplate(_ShootObjectType.Projectile, hitEffect: new SceneObject("Spark")).sceneObject).GetComponent<ShootObject>()!;
        so.Shoot(att, null);
        w.Step();

        Assert.Equal(0, w.Count<ShootObject>());
        // The template made with new SceneObject is not part of the world, so finding a Spark
        // would mean that an effect was spawned.
        Assert.Null(w.World.FindObject("Spark"));
    }
}
