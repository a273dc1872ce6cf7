/*
 * Exercises the timed and instant effects on a single unit: damage, shield, regeneration, slow,
 * stun, damage over time, buffs and death. LevelWithCreep builds a running level and one creep
 * from JSON, and tests apply effects to that creep directly, then step the host so that timers
 * advance. Expected values are worked out from the creep's 10 HP, and checks sit slightly before
 * and after each deadline because time moves in whole frames.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Tests.Waves;
using Vm.Game.Units;
using static Vm.Game.Tests.Waves.WaveLevel;

namespace Vm.Game.Tests.Units;

/// <summary>Hit points, shield, regeneration, effects, buffs and death of a unit in a running level.</summary>
public class UnitCoreTests
{
    /// <summary>A level that never spawns by itself, with a creep created by hand and reset (not walking).</summary>
    static (WaveLevel level, UnitCreep creep) LevelWithCreep(string creepFields = "", string stats = "{}")
    {
        // The stats are swapped in by exact text, so TestCreep must keep the spelling "stats": [
        // {} ]; otherwise Replace finds nothing and the creep silently keeps its default stats.
        // Extra fields go in behind a comma.
        string fields = TestCreep.Replace("\"stats\": [ {} ]", $"\"stats\": [ {stats} ]") + (creepFields == "" ? "" : ", " + creepFields);
        var level = new WaveLevel(WaveList(Wave(Sub())), creep: fields);
        level.Host.Step();
        UnitCreep creep = NewCreep(level);
        return (level, creep);
    }

    static UnitCreep NewCreep(WaveLevel level)
    {
        SceneObject obj = level.World.Instantiate(level.World.assets.LoadTemplate("Creeps/Test"));
        UnitCreep creep = obj.GetComponent<UnitCreep>()!;
        creep.Init();
        return creep;
    }

    /// <summary>
    /// The attack is marked processed with its shield and HP shares already set, so a test decides
    /// the exact split and needs no attacking unit.
    /// </summary>
    static AttackInstance Hit(float shield, float hp, bool destroy = false) =>
        new() { processed = true, damageShield = shield, damageHP = hp, damage = shield + hp, destroy = destroy };

    [Fact]
    public void An_attack_takes_the_shield_first_then_regeneration_waits_out_the_pause()
    {
        var (level, creep) = LevelWithCreep("\"defaultShield\": 5, \"HPRegenRate\": 2, \"HPStaggerDuration\": 10, \"shieldStaggerDuration\": 1, \"shieldRegenRate\": 1");
        using var _ = level;
        int damaged = 0;
        Action<Unit> onDamaged = u => { if (u == creep) damaged++; };
        Unit.onDamagedE.Subscribe(onDamaged);
        try
        {
            // The hit takes the shield from 5 to 0 and HP from 10 to 7, and raises one damaged
            // signal for both.
            creep.ApplyEffect(Hit(5, 3));
            Assert.Equal(0, creep.shield);
            Assert.Equal(7, creep.HP);
            Assert.Equal(1, damaged);

            level.Host.StepSeconds(0.9f);
            Assert.Equal(0, creep.shield);
            // At 3.9 s the shield has regenerated for 2.9 s after its one-second pause, at 1 per
            // second. HP is still inside its own pause of 10 s.
            level.Host.StepSeconds(3f);
            Assert.InRange(creep.shield, 2.5f, 3.2f);
            Assert.Equal(7, creep.HP);

            // At 10.4 s HP has had 0.4 s at 2 per second, about 7.8. Two seconds later it would
            // reach 11.8 but stops at the full 10, as the shield stops at 5.
            level.Host.StepSeconds(6.5f);
            Assert.InRange(creep.HP, 7.5f, 8.5f);
            level.Host.StepSeconds(2f);
            Assert.Equal(10, creep.HP);
            Assert.Equal(5, creep.shield);
        }
        finally { Unit.onDamagedE.Unsubscribe(onDamaged); }
    }

    [Fact]
    public void A_buff_heals_during_the_pause_and_a_unit_without_shield_never_gains_one()
    {
        var (level, creep) = LevelWithCreep();
        using var _ = level;
        creep.ApplyEffect(Hit(0, 6));
        creep.Buff(new Buff { regenHP = 1 });
        level.Host.StepSeconds(2f);
        // The hit leaves 4 HP, and two seconds of the buff's 1 per second bring it to 6.
        Assert.InRange(creep.HP, 5.9f, 6.1f);
        Assert.Equal(0, creep.shield);
    }

    [Fact]
    public void Overlapping_slows_take_the_strongest_active_one()
    {
        var (level, creep) = LevelWithCreep();
        using var _ = level;
        // The lower multiplier is the stronger slow. The 0.5 slow rules until 3 s, the 0.8 one
        // then shows until 5 s, and after that the multiplier is back to 1.
        creep.ApplySlow(new Slow(0.5f, 3));
        creep.ApplySlow(new Slow(0.8f, 5));
        Assert.Equal(0.5f, creep.slowMultiplier);
        level.Host.StepSeconds(2.9f);
        Assert.Equal(0.5f, creep.slowMultiplier);
        level.Host.StepSeconds(0.2f);
        Assert.Equal(0.8f, creep.slowMultiplier);
        level.Host.StepSeconds(2f);
        Assert.Equal(1f, creep.slowMultiplier);
        Assert.Empty(creep.slowEffectList);
    }

    [Fact]
    public void A_new_stun_replaces_the_time_left_of_the_current_one()
    {
        var (level, creep) = LevelWithCreep();
        using var _ = level;
        creep.ApplyStun(3);
        Assert.True(creep.stunned);
        level.Host.StepSeconds(1);
        // Two seconds of the first stun are left here. The new one cuts that to one second, so the
        // creep is free soon after 2 s instead of 3 s.
        creep.ApplyStun(1);
        level.Host.StepSeconds(0.9f);
        Assert.True(creep.stunned);
        level.Host.StepSeconds(0.2f);
        Assert.False(creep.stunned);
    }

    [Fact]
    public void Damage_over_time_ticks_once_per_whole_interval_and_never_after_death()
    {
        var (level, creep) = LevelWithCreep();
        using var _ = level;
        UnitCreep killed = NewCreep(level);
        // A duration of 2.5 s holds two whole intervals of 1 s at 2 damage each, so HP goes 10, 8,
        // 6 and the last half second adds nothing.
        creep.ApplyDot(new Dot(2.5f, 1, 2));
        killed.ApplyDot(new Dot(2.5f, 1, 2));
        level.Host.StepSeconds(0.5f);
        // Killed before the first tick is due. Dead leaves HP alone, so any later tick would show
        // as less than 10.
        killed.Dead();

        level.Host.StepSeconds(0.55f);
        Assert.Equal(8, creep.HP);
        level.Host.StepSeconds(1f);
        Assert.Equal(6, creep.HP);
        level.Host.StepSeconds(2f);
        Assert.Equal(6, creep.HP);
        Assert.Equal(10, killed.HP);
    }

    [Fact]
    public void Buffs_do_not_add_up_the_strongest_wins_value_by_value()
    {
        var (level, creep) = LevelWithCreep(stats: "{ \"damageMin\": 10, \"damageMax\": 10, \"range\": 10 }");
        using var _ = level;
        var first = new Buff { damageBuff = 0.2f };
        var second = new Buff { damageBuff = 0.1f, rangeBuff = 0.3f };
        creep.Buff(first);
        creep.Buff(second);
        // Adding the same buff object again does not make a second entry, hence the count of 2.
        creep.Buff(second);
        Assert.Equal(2, creep.activeBuffList.Count);
        // The larger damage buff gives 10 * 1.2 = 12, not the 13 a sum would give; range takes its
        // 0.3 from the other buff.
        Assert.Equal(12, creep.GetDamageMin(), 4);
        Assert.Equal(13, creep.GetRange(), 4);

        creep.UnBuff(first);
        Assert.Equal(11, creep.GetDamageMin(), 4);
        // Had this removed the second buff, damage would fall back to 10.
        creep.UnBuff(new Buff { damageBuff = 0.1f, rangeBuff = 0.3f }); // equal content, another record
        Assert.Equal(11, creep.GetDamageMin(), 4);
    }

    [Fact]
    public void A_killed_creep_pays_once_raises_destroyed_once_and_is_removed()
    {
        var (level, creep) = LevelWithCreep();
        using var _ = level;
        using var rec = new WaveSignals();
        creep.ApplyEffect(Hit(0, 20, destroy: true));
        // The dead creep is still in the world within this frame, so a second hit can reach it. It
        // must not pay or signal again.
        creep.ApplyEffect(Hit(0, 20, destroy: true));
        Assert.True(creep.dead);
        Assert.Single(rec.destroyed);
        Assert.Equal(1, ResourceManager.GetResourceList()[0].value);
        Assert.Equal(0, ResourceManager.GetResourceList()[1].value);
        Assert.True(creep.IsAlive());
        level.Host.StepFrames(2);
        Assert.False(creep.IsAlive());
    }
}
