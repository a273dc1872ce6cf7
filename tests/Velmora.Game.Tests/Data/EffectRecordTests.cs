/*
 * Pins down the rules of the small effect records: which default values a new stat has, when a
 * stun or slow counts as valid, what a damage-over-time effect adds up to, and how clones stay
 * separate. The stun test also checks how many random numbers are drawn, by running a second
 * generator with the world's seed alongside it.
 */
using Vm.Engine;
using Vm.Game.Data;

namespace Vm.Game.Tests.Data;

public class EffectRecordTests
{
    [Fact]
    public void A_fresh_stat_carries_no_effect()
    {
        var stat = new UnitStat();
        Assert.False(stat.stun.IsValid());
        Assert.False(stat.slow.IsValid());
        Assert.False(stat.dot.GetTotalDamage() > 0);
        Assert.Equal(5f, stat.damageMin);
        Assert.Equal(6f, stat.damageMax);
        Assert.Equal(10f, stat.range);
        Assert.Equal(-1f, stat.clipSize);
    }

    /// <summary>
    /// Chance and duration must both be above zero; either one at zero makes the stun invalid.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, true)]
    [InlineData(0f, 2f, false)]
    [InlineData(0.5f, 0f, false)]
    public void Stun_validity(float chance, float duration, bool valid) => Assert.Equal(valid, new Stun(chance, duration).IsValid());

    [Theory]
    [InlineData(0.5f, 3f, true)]
    [InlineData(0f, 3f, false)]
    [InlineData(0.5f, 0f, false)]
    public void A_slow_to_a_standstill_is_never_valid(float multiplier, float duration, bool valid) =>
        Assert.Equal(valid, new Slow(multiplier, duration).IsValid());

    /// <summary>
    /// The total is the number of ticks times the value: 4 / 0.5 = 8 ticks of 3 give 24, and 2.5 /
    /// 1 * 2 gives 5, so a part tick counts in proportion.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.5f, 3f, 24f)]
    [InlineData(2.5f, 1f, 2f, 5f)]
    public void Dot_total(float duration, float interval, float value, float total) =>
        Assert.Equal(total, new Dot(duration, interval, value).GetTotalDamage(), 4);

    [Fact]
    public void A_stun_without_duration_draws_nothing_and_one_with_duration_draws_once()
    {
        var world = new World(Path.GetTempPath(), new Log { Output = null }, seed: 7);
        // With the same seed both generators give the same sequence, so they agree on the next
        // value only while they have made equally many draws.
        var reference = new RandomSource(7);

        Assert.False(new Stun(0.5f, 0f).IsApplicable());
        Assert.Equal(reference.Value(), world.random.Value());

        // The reference draws first to learn the number the stun will see. The stun applies when
        // that number is below its chance, and the equal values afterwards show that it took
        // exactly one draw.
        float draw = reference.Value();
        Assert.Equal(draw < 0.5f, new Stun(0.5f, 2f).IsApplicable());
        Assert.Equal(reference.Value(), world.random.Value());

        // A chance of 0 never succeeds; above 1 always does.
        for (int i = 0; i < 20; i++)
        {
            Assert.False(new Stun(0f, 1f).IsApplicable());
            Assert.True(new Stun(1.5f, 1f).IsApplicable());
        }
    }

    [Fact]
    public void Clones_are_independent_of_their_originals()
    {
        var crit = new Critical { chance = 0.2f, dmgMultiplier = 2f };
        var stun = new Stun(0.3f, 1f);
        var slow = new Slow(0.5f, 2f) { effectID = 9 };
        var dot = new Dot(3f, 1f, 2f) { effectID = 4 };
        var buff = new Buff { effectID = 1, damageBuff = 0.1f, cooldownBuff = 0.2f, rangeBuff = 0.3f, criticalBuff = 0.4f, regenHP = 5f };

        var crit2 = crit.Clone(); var stun2 = stun.Clone(); var slow2 = slow.Clone(); var dot2 = dot.Clone(); var buff2 = buff.Clone();
        Assert.Equal((0.2f, 2f), (crit2.chance, crit2.dmgMultiplier));
        Assert.Equal((0.3f, 1f), (stun2.chance, stun2.duration));
        Assert.Equal((9, 2f, 0.5f), (slow2.effectID, slow2.duration, slow2.slowMultiplier));
        Assert.Equal((4, 3f, 1f, 2f), (dot2.effectID, dot2.duration, dot2.interval, dot2.value));
        Assert.Equal((1, 0.1f, 0.2f, 0.3f, 0.4f, 5f), (buff2.effectID, buff2.damageBuff, buff2.cooldownBuff, buff2.rangeBuff, buff2.criticalBuff, buff2.regenHP));

        // One field of each clone is changed after copying; the originals must keep the values
        // they were built with.
        crit2.chance = 9; stun2.duration = 9; slow2.slowMultiplier = 9; dot2.value = 9; buff2.rangeBuff = 9;
        Assert.Equal(0.2f, crit.chance);
        Assert.Equal(1f, stun.duration);
        Assert.Equal(0.5f, slow.slowMultiplier);
        Assert.Equal(2f, dot.value);
        Assert.Equal(0.3f, buff.rangeBuff);
    }
}
