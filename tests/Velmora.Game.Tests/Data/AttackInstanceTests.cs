/*
 * Tests how AttackInstance.Process turns a source's stat and a target's condition into damage, a
 * kill flag and effects. Source and Target build units with fields set directly, and Settle
 * reseeds the world's random source before processing, so equal inputs give equal results. The
 * tests cover the split of damage, immunity, reuse of a record, kills, and the order of random
 * draws. That order matters because an added or moved draw changes every later result for the same
 * seed.
 */
using Vm.Engine;
using Vm.Game.Data;
using Vm.Game.Tests.Core;
using Vm.Game.Units;

namespace Vm.Game.Tests.Data;

public class AttackInstanceTests
{
    const int Seed = 42;

    /// <summary>
    /// Pads the muzzle list up to the requested number, since the damage of one attack is divided
    /// by the number of shoot points.
    /// </summary>
    static UnitTower Source(World world, UnitStat stat, int shootPoints = 1)
    {
        var tower = world.CreateObject("Source").AddComponent<UnitTower>();
        tower.stats = new List<UnitStat> { stat };
        tower.currentActiveStat = 0;
        while (tower.shootPoints.Count < shootPoints) tower.shootPoints.Add(world.CreateObject("Muzzle").node);
        return tower;
    }

    /// <summary>
    /// Writes HP straight into the field, which lets a case start at 0 HP.
    /// </summary>
    static UnitCreep Target(World world, float hp, float shield = 0)
    {
        var creep = world.CreateObject("Target").AddComponent<UnitCreep>();
        creep.HP = hp;
        creep.shield = shield;
        return creep;
    }

    /// <summary>
    /// Reseeds immediately before Process, so draws made while building the level or the units
    /// cannot shift the result.
    /// </summary>
    static AttackInstance Settle(World world, Unit src, Unit tgt)
    {
        world.random.Reseed(Seed);
        var attack = new AttackInstance { srcUnit = src, tgtUnit = tgt };
        attack.Process();
        return attack;
    }

    /// <summary>
    /// Damage 10 over two muzzles is 5. A shield of 3 takes 3 and leaves 2 for HP, while a shield
    /// of 8 takes all 5. The kill flag means that the HP damage is at least the HP: 2 against 2
    /// kills, and so does 0 against 0 even when the shield absorbs everything. A critical with
    /// factor 2 turns 5 into 10, unless the target is immune.
    /// </summary>
    [Theory]
    // min, max, muzzles, crit chance, crit factor, immune, shield, HP -> damage, to shield, to HP, kill, critical
    [InlineData(10f, 10f, 2, 0f, 0f, false, 0f, 100f, 5f, 0f, 5f, false, false)]
    [InlineData(10f, 10f, 2, 0f, 0f, false, 3f, 100f, 5f, 3f, 2f, false, false)]
    [InlineData(10f, 10f, 2, 0f, 0f, false, 8f, 100f, 5f, 5f, 0f, false, false)]
    [InlineData(2f, 2f, 1, 0f, 0f, false, 0f, 2f, 2f, 0f, 2f, true, false)]
    [InlineData(10f, 10f, 2, 0f, 0f, false, 8f, 0f, 5f, 5f, 0f, true, false)]
    [InlineData(10f, 10f, 2, 1f, 2f, true, 0f, 100f, 5f, 0f, 5f, false, false)]
    [InlineData(10f, 10f, 2, 1f, 2f, false, 0f, 100f, 10f, 0f, 10f, false, true)]
    public void Damage_is_split_per_muzzle_then_between_shield_and_hit_points(
        float min, float max, int muzzles, float critChance, float critFactor, bool immuneToCrit, float shield, float hp,
        float damage, float toShield, float toHP, bool kill, bool critical)
    {
        using var level = new CoreLevel();
        var stat = new UnitStat { damageMin = min, damageMax = max, crit = new Critical { chance = critChance, dmgMultiplier = critFactor } };
        UnitCreep target = Target(level.World, hp, shield);
        target.immuneToCrit = immuneToCrit;

        AttackInstance attack = Settle(level.World, Source(level.World, stat, muzzles), target);

        Assert.True(attack.processed);
        Assert.Equal(damage, attack.damage, 4);
        Assert.Equal(toShield, attack.damageShield, 4);
        Assert.Equal(toHP, attack.damageHP, 4);
        Assert.Equal(kill, attack.destroy);
        Assert.Equal(critical, attack.critical);
    }

    /// <summary>
    /// Equal damage bounds and a stun chance of 1 make the outcome certain. Each call builds new
    /// objects, so tests cannot alter each other's stat.
    /// </summary>
    static UnitStat WithEveryEffect() => new()
    {
        damageMin = 1,
        damageMax = 1,
        stun = new Stun(1f, 2f),
        slow = new Slow(0.5f, 3f),
        dot = new Dot(2f, 1f, 1f),
    };

    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, false, false)]
    public void Effects_are_copied_unless_the_target_is_immune(bool immuneToStun, bool immuneToSlow, bool stunned, bool slowed)
    {
        using var level = new CoreLevel();
        UnitTower src = Source(level.World, WithEveryEffect());
        UnitCreep target = Target(level.World, 100f);
        target.immuneToStun = immuneToStun;
        target.immuneToSlow = immuneToSlow;

        AttackInstance attack = Settle(level.World, src, target);

        Assert.Equal(stunned, attack.stunned);
        Assert.Equal(slowed, attack.slowed);
        Assert.True(attack.dotted);
        Assert.Equal(stunned, attack.stun != null);
        Assert.Equal(slowed, attack.slow != null);
        // The attack holds its own copies, so changing an effect on the attack does not write into
        // the tower's stat.
        Assert.NotSame(src.stats[0].dot, attack.dot);
        Assert.Equal(2f, attack.dot!.duration);
        // An immune target leaves the attack's slow null, and a null would pass this check without
        // proving a copy.
        if (slowed) Assert.NotSame(src.stats[0].slow, attack.slow);
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(100f, true)]
    [InlineData(0.5f, false)]
    public void A_reused_record_settles_exactly_as_a_new_one(float hp, bool immune)
    {
        using var level = new CoreLevel();
        UnitTower src = Source(level.World, WithEveryEffect());
        UnitCreep target = Target(level.World, hp);
        target.immuneToStun = target.immuneToSlow = immune;
        // The record served a stunned, slowed target and then a kill before.
        var reused = Settle(level.World, src, Target(level.World, 100f));
        // Dirties a field that Process does not need, to show that Reuse itself sets it back to
        // zero.
        reused.impactPoint = new Vec3(1, 2, 3);
        // Damage 1 against 0.5 HP is a kill, so the record has held both live effects and a kill
        // flag before the real comparison.
        reused.Reuse(src, Target(level.World, 0.5f));
        reused.Process();
        Assert.True(reused.destroy);

        AttackInstance fresh = Settle(level.World, src, target);
        // Settle would create a new record, so the seed is reset by hand here to give the reused
        // one the same draws as the fresh one.
        level.World.random.Reseed(Seed);
        reused.Reuse(src, target);
        reused.Process();

        Assert.Same(target, reused.tgtUnit);
        Assert.Equal(Vec3.zero, reused.impactPoint);
        Assert.Equal((fresh.damage, fresh.damageHP, fresh.damageShield), (reused.damage, reused.damageHP, reused.damageShield));
        Assert.Equal((fresh.destroy, fresh.critical, fresh.stunned, fresh.slowed, fresh.dotted),
            (reused.destroy, reused.critical, reused.stunned, reused.slowed, reused.dotted));
        // Only presence is compared, because each record has its own effect copies.
        Assert.Equal((fresh.stun is null, fresh.slow is null, fresh.dot is null), (reused.stun is null, reused.slow is null, reused.dot is null));
    }

    [Fact]
    public void A_killing_attack_carries_no_effect()
    {
        using var level = new CoreLevel();
        // Damage 1 against 1 HP is just enough to kill. The stun chance is 1 and the target is not
        // immune, so only the kill can explain the missing effects.
        AttackInstance attack = Settle(level.World, Source(level.World, WithEveryEffect()), Target(level.World, 1f));
        Assert.True(attack.destroy);
        Assert.False(attack.stunned || attack.slowed || attack.dotted);
        Assert.Null(attack.stun);
        Assert.Null(attack.slow);
        Assert.Null(attack.dot);
    }

    [Fact]
    public void Draws_come_in_order_damage_critical_stun_and_a_second_process_draws_nothing()
    {
        using var level = new CoreLevel();
        var stat = new UnitStat
        {
            damageMin = 4,
            damageMax = 8,
            crit = new Critical { chance = 0.5f, dmgMultiplier = 3f },
            stun = new Stun(0.5f, 1f),
        };
        // With 1000 HP, even the largest hit, 8 * 3 = 24, cannot kill; a kill would strip the stun
        // and spoil the check.
        AttackInstance attack = Settle(level.World, Source(level.World, stat), Target(level.World, 1000f));

        // A second generator with the same seed replays the expected draws, in the order damage,
        // critical, stun.
        var reference = new RandomSource(Seed);
        float damage = reference.Range(4f, 8f);
        bool critical = reference.Value() < 0.5f;
        bool stunned = reference.Value() < 0.5f;
        Assert.Equal(critical ? damage * 3f : damage, attack.damage, 4);
        Assert.Equal(critical, attack.critical);
        Assert.Equal(stunned, attack.stunned);

        // The fourth draw of the reference. The world's next value must equal it after the second
        // Process, so one extra draw in either call would put the two sequences out of step and
        // fail the test.
        float next = reference.Value();
        attack.Process();
        Assert.Equal(critical ? damage * 3f : damage, attack.damage, 4);
        Assert.Equal(next, level.World.random.Value());
    }
}
