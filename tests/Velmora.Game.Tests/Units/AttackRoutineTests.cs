/*
 * Places towers and creeps in a simulated TowerWorld, steps its clock and checks the results of
 * attacks and buffs through hit points, live shoot objects, log lines and buff multipliers. The
 * static helpers build tower templates; a test places the result, adds creeps within or beyond
 * range, and steps long enough for the tower's own routines to act. Timing carries most of the
 * meaning: step lengths are chosen to land just before or after a cooldown, build time or ability
 * expiry. Changing a cooldown, range or duration in a helper therefore shifts the expected numbers
 * in the tests that use it.
 */
using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.Tests.Units;

public class AttackRoutineTests
{
    // Beams that linger, so every shot of a volley stays countable.
    static ShootObject LongBeam()
    {
        // The 30 second beam outlasts the longest run that counts shots, 2.5 seconds, so the
        // number of live ShootObjects equals the number fired.
        var so = TowerWorld.ShootObjectTemplate(_ShootObjectType.Beam);
        so.beamDuration = 30;
        return so;
    }

    /// <summary>
    /// Muzzles are empty scene objects parented to the template and listed in shootPoints in
    /// creation order. The result is still a template, which the caller must place or instantiate.
    /// </summary>
    static UnitTower TurretWithMuzzles(int muzzles, float delay, float cooldown)
    {
        var template = TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(cooldown: cooldown, so: LongBeam()));
        for (int i = 0; i < muzzles; i++)
        {
            var muzzle = new SceneObject("Muzzle" + i);
            muzzle.node.SetParent(template.node);
            template.shootPoints.Add(muzzle.node);
        }
        template.delayBetweenShootPoint = delay;
        return template;
    }

    /// <summary>
    /// Returns shot times relative to the first shot, found by watching the count of live
    /// ShootObjects grow. It depends on shots not disappearing: seen never goes down, so a vanished
    /// shot would hide a new one. Shots that appear in the same frame get the same time.
    /// </summary>
    static List<float> ShotTimes(TowerWorld w, float seconds)
    {
        var times = new List<float>();
        float? first = null;
        int seen = 0;
        // One step is taken as 1/60 second, so 1.5 seconds gives 90 steps.
        for (int f = 0; f < seconds * 60; f++)
        {
            w.Step();
            int now = w.Count<ShootObject>();
            for (; seen < now; seen++)
            {
                first ??= w.Clock.time;
                times.Add(w.Clock.time - first.Value);
            }
        }
        return times;
    }

    /// <summary>
    /// The fourth time is the start of the second volley. With delay 0.2 the three muzzles take 0.6
    /// seconds: a cooldown of 1.0 still puts the next volley at 1.0, but a cooldown of 0.5 is
    /// already over, so it comes at 0.6. With delay -0.1 the volley fires at once and the next
    /// follows at 1.0 + 3 × 0.1 = 1.3.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1.0f, new[] { 0f, 0.2f, 0.4f, 1.0f })]
    [InlineData(0.2f, 0.5f, new[] { 0f, 0.2f, 0.4f, 0.6f })]
    [InlineData(0f, 1.0f, new[] { 0f, 0f, 0f, 1.0f })]
    [InlineData(-0.1f, 1.0f, new[] { 0f, 0f, 0f, 1.3f })]
    public void Volley_fires_muzzle_by_muzzle_and_the_next_one_a_cooldown_later(float delay, float cooldown, float[] expected)
    {
        using var w = new TowerWorld();
        w.Place(TurretWithMuzzles(3, delay, cooldown), Vec3.zero);
        w.Target(new Vec3(0, 0, 5), hp: 1e6f);

        var times = ShotTimes(w, 1.5f);

        Assert.True(times.Count >= 4, $"only {times.Count} shots");
        // Shots can only appear on a frame, so a time may be off by one frame of 1/60 second plus
        // rounding.
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], times[i], 1f / 60 + 1e-4f);
    }

    [Fact]
    public void A_volley_shares_one_attack_whose_damage_is_split_between_the_muzzles()
    {
        using var w = new TowerWorld();
        var template = TurretWithMuzzles(2, 0, 10);
        // Equal minimum and maximum take chance out of the damage. One attack of 10 shared by two
        // muzzles leaves 90 of 100 hit points, where a full attack per muzzle would leave 80. The
        // cooldown of 10 keeps a second volley out of the one second run.
        template.stats[0].damageMin = template.stats[0].damageMax = 10;
        template.stats[0].shootObject = TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect);
        w.Place(template, Vec3.zero);
        var creep = w.Target(new Vec3(0, 0, 5));

        w.StepSeconds(1);

        Assert.Equal(90, creep.HP);
    }

    [Fact]
    public void Shoot_points_that_are_all_missing_fall_back_to_the_tower_with_one_warning()
    {
        using var w = new TowerWorld();
        var template = TurretWithMuzzles(1, 0, 1);
        // Instantiated directly instead of through Place, so that the muzzle is already destroyed
        // when InitTower runs.
        var tower = w.World.Instantiate(template.sceneObject, Vec3.zero, Quat.identity).GetComponent<UnitTower>()!;
        w.World.Destroy(tower.shootPoints[0].sceneObject);
        w.Step();
        tower.InitTower(1);
        w.Target(new Vec3(0, 0, 5), hp: 1e6f);

        w.StepSeconds(2.5f);

        Assert.Equal(new[] { tower.node }, tower.shootPoints);
        Assert.Equal(1, w.Host.Log.Lines.Count(l => l.Contains("ShootPoint not assigned for unit - Tower, auto assigned")));
        // With a cooldown of 1 second, 2.5 seconds hold shots at about 0, 1 and 2 seconds after
        // the first, so the fallback point really fires.
        Assert.Equal(3, w.Count<ShootObject>());
    }

    [Fact]
    public void Turret_without_any_shoot_object_warns_once_and_never_fires()
    {
        using var w = new TowerWorld();
        var tower = w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level()), Vec3.zero);
        var creep = w.Target(new Vec3(0, 0, 5));

        w.StepSeconds(3);

        Assert.Equal(100, creep.HP);
        Assert.Equal(1, w.Host.Log.Lines.Count(l => l.Contains("No shoot object for tower - Tower")));
        // The tower still acquires its target; only the shooting is missing.
        Assert.Equal(creep, tower.target);
    }

    [Fact]
    public void Area_tower_pulses_every_cooldown_on_each_creep_in_range_with_or_without_creeps()
    {
        using var w = new TowerWorld();
        var visual = new SceneObject("Pulse");
        var level = TowerWorld.Level(range: 4, cooldown: 1, damage: 3);
        level.shootObjectT = visual.node;
        var tower = w.Place(TowerWorld.TowerTemplate(_TowerType.AOE, level), Vec3.zero);
        var a = w.Target(new Vec3(2, 0, 0), name: "A");
        var b = w.Target(new Vec3(0, 0, -3), name: "B");
        var outside = w.Target(new Vec3(8, 0, 0), name: "Outside");
        var flyer = w.Target(new Vec3(0, 0, 2), layer: TowerWorld.FlyingLayer, name: "Flyer");

        // The first pulse comes after a full cooldown, not at placement. The steps stop at 0.95,
        // 1.05 and 2.05 seconds, on either side of the pulses at 1 and 2 seconds, and each pulse
        // takes 3 hit points: 100, 97, 94.
        w.StepSeconds(0.95f);
        Assert.Equal(100, a.HP);
        Assert.Equal(0, CountNamed(w, "Pulse"));

        w.StepSeconds(0.1f);
        Assert.Equal((97f, 97f, 100f, 97f), (a.HP, b.HP, outside.HP, flyer.HP));
        Assert.Equal(1, CountNamed(w, "Pulse"));

        w.StepSeconds(1);
        Assert.Equal((94f, 94f, 100f), (a.HP, b.HP, outside.HP));
        Assert.Equal(2, CountNamed(w, "Pulse"));
    }

    /// <summary>
    /// Looks at root objects only and compares the exact name, so a pulse visual counts only while
    /// it has no parent and keeps its template's name.
    /// </summary>
    static int CountNamed(TowerWorld w, string name)
    {
        int n = 0;
        foreach (var o in w.World.Roots) if (o.name == name) n++;
        return n;
    }

    /// <summary>
    /// Creates one upgrade level per Buff, in the given order. The short build time lets an upgrade
    /// finish within the 0.5 seconds that the upgrade test waits.
    /// </summary>
    static UnitTower Support(TowerWorld w, Vec3 at, params Buff[] levels)
    {
        var stats = new UnitStat[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            stats[i] = TowerWorld.Level(range: 5, cost: 5);
            stats[i].buff = levels[i];
            stats[i].buildDuration = 0.2f;
        }
        return w.Place(TowerWorld.TowerTemplate(_TowerType.Support, stats), at, id: 7);
    }

    static UnitTower Plain(TowerWorld w, Vec3 at) =>
        w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level(so: TowerWorld.ShootObjectTemplate(_ShootObjectType.Effect))), at, id: 2);

    [Fact]
    public void Buffs_from_two_supports_take_the_strongest_value_each()
    {
        using var w = new TowerWorld();
        var tower = Plain(w, Vec3.zero);
        var first = Support(w, new Vec3(2, 0, 0), new Buff { damageBuff = 0.2f });
        Support(w, new Vec3(-2, 0, 0), new Buff { damageBuff = 0.1f, rangeBuff = 0.3f });

        w.StepSeconds(0.3f);
        // Each value is the maximum over both supports, not the sum: damage max(0.2, 0.1), range
        // max(0, 0.3). The base range of 10 then becomes 10 × 1.3 = 13.
        Assert.Equal((0.2f, 0.3f), (tower.damageBuffMul, tower.rangeBuffMul));
        Assert.Equal(13, tower.GetRange(), 3);

        first.Sell();
        w.StepSeconds(1.5f);
        // The weaker damage buff takes over once the stronger is gone, so it must have stayed
        // recorded while it had no effect.
        Assert.Equal((0.1f, 0.3f), (tower.damageBuffMul, tower.rangeBuffMul));
    }

    [Fact]
    public void Support_keeps_buffing_while_it_is_being_built()
    {
        using var w = new TowerWorld();
        var support = Support(w, Vec3.zero, new Buff { cooldownBuff = 0.25f });
        // Raised on the placed tower before Build, so that construction is still running 0.3
        // seconds later.
        support.stats[0].buildDuration = 5;
        support.Build();
        var tower = Plain(w, new Vec3(3, 0, 0));

        w.StepSeconds(0.3f);

        Assert.True(support.IsInConstruction());
        Assert.Equal(0.25f, tower.cooldownBuffMul);
    }

    // Each unit loses exactly the record it was given, even after an upgrade changed the current one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Support_upgraded_while_buffing_leaves_no_buff_behind(bool sellIt)
    {
        using var w = new TowerWorld();
        var support = Support(w, Vec3.zero, new Buff { damageBuff = 0.2f }, new Buff { damageBuff = 0.4f });
        var tower = Plain(w, new Vec3(3, 0, 0));
        w.StepSeconds(0.3f);
        Assert.Equal(0.2f, tower.damageBuffMul);

        Assert.Equal("", support.Upgrade());
        w.StepSeconds(0.5f);
        // The earlier tower keeps the 0.2 record after the upgrade while the newcomer gets 0.4.
        // One support now has two different records out, and removing only its current buff would
        // leave the old one behind.
        Assert.Equal(0.2f, tower.damageBuffMul);
        var newcomer = Plain(w, new Vec3(-3, 0, 0));
        w.StepSeconds(0.3f);
        Assert.Equal(0.4f, newcomer.damageBuffMul);

        if (sellIt)
        {
            support.Sell();
            w.StepSeconds(1.5f);
            Assert.False(support.IsAlive());
        }
        else
        {
            // Being sold and losing units beyond the range of 5 are separate ways for a buff to
            // end, and both must clear the records.
            tower.node.position = new Vec3(30, 0, 0);
            newcomer.node.position = new Vec3(-30, 0, 0);
            w.StepSeconds(0.3f);
        }

        Assert.Empty(tower.activeBuffList);
        Assert.Empty(newcomer.activeBuffList);
        Assert.Equal((0f, 0f), (tower.damageBuffMul, newcomer.damageBuffMul));
    }

    [Fact]
    public void Overlapping_range_abilities_each_take_back_their_own_amount()
    {
        using var w = new TowerWorld();
        var tower = Plain(w, Vec3.zero);
        // Abilities add up, unlike support buffs. From a base of 10, both give 10 × 1.5 = 15;
        // after 2 seconds the 0.3 ends and leaves 12; after 5 seconds the range is back to 10.
        tower.ABBuffRange(0.2f, 5);
        tower.ABBuffRange(0.3f, 2);

        w.StepSeconds(1.9f);
        Assert.Equal(15, tower.GetRange(), 3);
        w.StepSeconds(0.2f);
        Assert.Equal(12, tower.GetRange(), 3);
        w.StepSeconds(3);
        Assert.Equal(10, tower.GetRange(), 3);
    }
}
