/*
 * Checks how a turret chooses, keeps and drops its target, and how its turret and barrel turn
 * towards it. The selection tests mostly call ScanForTarget by hand without stepping in between,
 * so each call's effect can be seen alone. The aiming tests instead assign the target themselves
 * and step the world until the rotation has settled. The order in which creeps are created
 * matters, because ties go to the first one found.
 */
using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Units;

namespace Vm.Game.Tests.Units;

public class TargetingTests
{
    static UnitTower Turret(TowerWorld w, _TargetPriority priority, float range = 10)
    {
        var template = TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(range: range, so: TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect)));
        template.targetPriority = priority;
        var tower = w.Place(template, Vec3.zero);
        // Keep it from firing: these tests look at the choice only.
        tower.aimTolerance = 0;
        // No creep exists yet, so the tower comes out of this step without a target and the later
        // scan by the test makes the first choice.
        w.Step();
        return tower;
    }

    // Candidates in query (creation) order: A at 3 with 50 HP, B at 6 with 20 HP, C at 3 with 80 HP, D at 6 with 80 HP.
    [Theory]
    [InlineData(_TargetPriority.Nearest, "A")]
    [InlineData(_TargetPriority.Weakest, "B")]
    [InlineData(_TargetPriority.Toughest, "C")]
    public void Priority_picks_by_its_measure_and_ties_go_to_the_first_found(_TargetPriority priority, string expected)
    {
        using var w = new TowerWorld();
        var tower = Turret(w, priority);
        w.Target(new Vec3(3, 0, 0), hp: 50, name: "A");
        w.Target(new Vec3(0, 0, 6), hp: 20, name: "B");
        w.Target(new Vec3(0, 0, -3), hp: 80, name: "C");
        w.Target(new Vec3(-6, 0, 0), hp: 80, name: "D");

        tower.ScanForTarget();

        // Nearest has A and C tied at 3 and takes A; Toughest has C and D tied at 80 and takes C;
        // Weakest has only B at 20.
        Assert.Equal(expected, tower.target!.name);
    }

    [Fact]
    public void First_picks_the_creep_closest_to_the_end_of_its_path_and_ties_go_to_the_first_found()
    {
        using var w = new TowerWorld();
        var tower = Turret(w, _TargetPriority.First);
        // Front and Level tie with 2 left and Front was created first. Back stands nearest to the
        // tower but has 9 left, so choosing by distance would fail here.
        foreach (var (name, left, x) in new[] { ("Back", 9f, 1f), ("Front", 2f, 2f), ("Level", 2f, 3f) })
        {
            var o = new SceneObject(name);
            var c = o.AddComponent<UnitCreep>();
            c.stats.Add(new Vm.Game.Data.UnitStat());
            var creep = w.World.Instantiate(o, new Vec3(x, 0, 0), Quat.identity).GetComponent<UnitCreep>()!;
            creep.Init();
            creep.distFromDestination = left;
        }

        tower.ScanForTarget();

        Assert.Equal("Front", tower.target!.name);
    }

    /// <summary>
    /// Toughest needs a creep with more than zero hit points, so a lone creep at 0 leaves the tower
    /// without a target.
    /// </summary>
    [Theory]
    [InlineData(_TargetPriority.Nearest, 5, true)]
    [InlineData(_TargetPriority.Weakest, 5, true)]
    [InlineData(_TargetPriority.Toughest, 5, true)]
    [InlineData(_TargetPriority.Toughest, 0, false)]
    [InlineData(_TargetPriority.First, 5, true)]
    [InlineData(_TargetPriority.Random, 5, true)]
    public void A_single_candidate_is_chosen_unless_toughest_finds_no_hit_points(_TargetPriority priority, float hp, bool chosen)
    {
        using var w = new TowerWorld();
        var tower = Turret(w, priority);
        var creep = w.Target(new Vec3(2, 0, 0), hp: hp);
        tower.ScanForTarget();
        Assert.Equal(chosen, tower.target == creep);
    }

    [Fact]
    public void Random_priority_draws_from_every_candidate()
    {
        using var w = new TowerWorld();
        var tower = Turret(w, _TargetPriority.Random);
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++) w.Target(new Vec3(i + 1, 0, 0), name: "C" + i);
        for (int i = 0; i < 60; i++)
        {
            // A valid target would be kept by the next scan, so it must be cleared to force a new
            // draw. Sixty draws from four creeps make missing one very unlikely.
            tower.target = null;
            tower.ScanForTarget();
            seen.Add(tower.target!.name);
        }
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Only_creeps_of_the_target_mode_are_candidates()
    {
        using var w = new TowerWorld();
        var template = TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(so: TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect)));
        template.targetMode = _TargetMode.Air;
        var tower = w.Place(template, Vec3.zero);
        tower.aimTolerance = 0;
        // The walker is both closer and created first, so neither distance nor order can explain
        // the flyer being chosen.
        w.Target(new Vec3(1, 0, 0), name: "Walker");
        w.Target(new Vec3(4, 0, 0), layer: TowerWorld.FlyingLayer, name: "Flyer");
        w.StepSeconds(0.2f);
        Assert.Equal("Flyer", tower.target!.name);
    }

    [Fact]
    public void Target_exactly_at_range_stays_one_a_hair_farther_is_dropped_and_replaced_a_scan_later()
    {
        using var w = new TowerWorld();
        var tower = Turret(w, _TargetPriority.Nearest, range: 10);
        var creep = w.Target(new Vec3(5, 0, 0));
        tower.ScanForTarget();
        Assert.Equal(creep, tower.target);

        creep.node.position = new Vec3(10, 0, 0);
        tower.ScanForTarget();
        Assert.Equal(creep, tower.target);

        // A scan either checks the held target or searches for a new one, never both, so replacing
        // a target takes two calls. The held target is measured by its position: 10 is still in
        // range, 10.01 is not.
        creep.node.position = new Vec3(10.01f, 0, 0);
        tower.ScanForTarget();
        Assert.Null(tower.target);

        // Its collider still reaches into the sphere, so the next scan picks it again.
        tower.ScanForTarget();
        Assert.Equal(creep, tower.target);
    }

    [Fact]
    public void Dead_target_is_dropped_and_dead_units_are_never_chosen()
    {
        using var w = new TowerWorld();
        var tower = Turret(w, _TargetPriority.Nearest);
        var creep = w.Target(new Vec3(2, 0, 0));
        tower.ScanForTarget();
        // Only the flag is set and the hit points stay full, so dead alone must rule the creep
        // out. The second scan drops it, and the third shows that a fresh search doesn't find it
        // again.
        creep.dead = true;
        tower.ScanForTarget();
        Assert.Null(tower.target);
        tower.ScanForTarget();
        Assert.Null(tower.target);
    }

    [Fact]
    public void Switching_priority_cycles_through_all_five_and_leaves_random_for_nearest()
    {
        using var w = new TowerWorld();
        var tower = Turret(w, _TargetPriority.Random);
        var order = new List<_TargetPriority>();
        // Starting at Random, the first switch wraps round to Nearest and the fifth returns to
        // Random.
        for (int i = 0; i < 5; i++)
        {
            tower.SwitchToNextTargetPriority();
            order.Add(tower.targetPriority);
        }
        Assert.Equal(new[] { _TargetPriority.Nearest, _TargetPriority.Weakest, _TargetPriority.Toughest, _TargetPriority.First, _TargetPriority.Random }, order);
    }

    /// <summary>
    /// Builds a turret 1 unit above the base and, if asked, a barrel as its child, so the barrel
    /// inherits the turret's turn and adds its own tilt. The tolerance is set on the placed tower,
    /// not on the template.
    /// </summary>
    static UnitTower AimingTower(TowerWorld w, bool withBarrel, float tolerance, bool aimInX = true)
    {
        var template = TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(so: TowerWorld.ShootObjectTemplate(_ShootObjectType.Beam)));
        var turret = new SceneObject("Turret");
        turret.node.SetParent(template.node);
        turret.node.localPosition = new Vec3(0, 1, 0);
        template.turretObject = turret.node;
        if (withBarrel)
        {
            var barrel = new SceneObject("Barrel");
            barrel.node.SetParent(turret.node);
            barrel.node.localPosition = new Vec3(0, 0.2f, 0.3f);
            template.barrelObject = barrel.node;
        }
        template.rotateTurretAimInXAxis = aimInX;
        var tower = w.Place(template, Vec3.zero);
        tower.aimTolerance = tolerance;
        return tower;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Turret_turns_to_face_the_target_and_then_counts_as_aimed(bool withBarrel, bool aimInX)
    {
        using var w = new TowerWorld();
        var tower = AimingTower(w, withBarrel, tolerance: 5, aimInX);
        // Off to the side and above, so the aim needs both a turn and an upward tilt.
        var creep = w.Target(new Vec3(-6, 4, 0));
        tower.target = creep;
        // Cleared first, so that a true value at the end can only come from the aiming during the
        // run.
        tower.targetInLOS = false;

        w.StepSeconds(2);

        Assert.True(tower.targetInLOS);
        var aimNode = withBarrel ? tower.barrelObject! : tower.turretObject!;
        var toTarget = creep.node.position - aimNode.position;
        // With tilting switched off the turret stays level, so only the horizontal direction can
        // be compared.
        if (!aimInX) toTarget.y = 0;
        Assert.True(Vec3.Angle(aimNode.forward, toTarget) < 5, $"aim is {Vec3.Angle(aimNode.forward, toTarget)} degrees off");
        // The turret itself stays level when a barrel does the tilting.
        if (withBarrel) Assert.Equal(0, tower.turretObject!.forward.y, 3);
    }

    [Fact]
    public void Aim_tolerance_of_zero_never_counts_as_aimed_and_no_turret_always_does()
    {
        using var w = new TowerWorld();
        // Even a perfect aim has an angle of 0, which is not below a tolerance of 0. The plain
        // tower has no turret to turn and so counts as aimed straight away.
        var strict = AimingTower(w, withBarrel: true, tolerance: 0);
        var plain = w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(so: TowerWorld.ShootObjectTemplate(_ShootObjectType.Beam))), new Vec3(0, 0, 3));
        var creep = w.Target(new Vec3(6, 0, 0));
        strict.target = creep;
        plain.target = creep;

        w.StepSeconds(3);

        Assert.False(strict.targetInLOS);
        Assert.True(plain.targetInLOS);
    }

    [Fact]
    public void Aim_does_not_move_while_the_tower_is_under_construction()
    {
        using var w = new TowerWorld();
        var tower = AimingTower(w, withBarrel: false, tolerance: 5);
        tower.Build();
        // The target lies to the side, so an aim that kept working during construction would
        // change this rotation.
        var before = tower.turretObject!.rotation;
        tower.target = w.Target(new Vec3(6, 0, 0));
        w.StepSeconds(0.5f);
        Assert.Equal(before, tower.turretObject.rotation);
    }

    [Fact]
    public void Lobbed_shots_lift_the_aim_by_the_shoot_objects_angle()
    {
        using var w = new TowerWorld();
        var so = TowerWorld.ShootObjectTemplate(_ShootObjectType.Projectile);
        so.maxShootAngle = 20;
        so.maxShootRange = 4;
        var template = TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(so: so));
        var turret = new SceneObject("Turret");
        turret.node.SetParent(template.node);
        template.turretObject = turret.node;
        var tower = w.Place(template, Vec3.zero);
        // The target is at the turret's own height, so any upward pitch comes from the lob. At 8
        // units it is twice maxShootRange, and the expected lift is the full maxShootAngle of 20
        // degrees.
        tower.target = w.Target(new Vec3(0, 0, 8));

        w.StepSeconds(3);

        // The forward vector has length 1, so its y component is the sine of the pitch.
        float pitchUp = MathF.Asin(tower.turretObject!.forward.y) * MathUtil.Rad2Deg;
        Assert.Equal(20, pitchUp, 0.5f);
    }
}
