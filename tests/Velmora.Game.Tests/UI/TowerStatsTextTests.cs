/*
 * Pins the exact string that UnitTower.GetDespStats returns, tabs and blank lines included. Each
 * row of Cases goes through Text, which builds a short-lived level, puts the row's stat into the
 * first slot of a fresh tower and hands back the string. A separate test gives one tower two
 * levels and a damage multiplier, to show that currentActiveStat picks the entry and that the
 * tower's own buff is worked into the numbers.
 */
using Vm.Game.Data;
using Vm.Game.Tests.Core;
using Vm.Game.UI;
using Vm.Game.Units;

namespace Vm.Game.Tests.UI;

public class TowerStatsTextTests
{
    static string Text(_TowerType type, UnitStat stat)
    {
        using var level = new CoreLevel();
        UnitTower tower = level.World.CreateObject("Tower").AddComponent<UnitTower>();
        tower.type = type;
        tower.stats[0] = stat;
        return tower.GetDespStats();
    }

    /// <summary>
    /// The numbers in the expected strings are derived. The halves row tells rounding away from
    /// zero from rounding to even: 2.5 and 12.5 must give 3 and 13, not 2 and 12. The damage over
    /// time row shows 24 because 4 / 0.5 × 3 = 24. Regeneration below one point a second is turned
    /// round, so 0.25 reads as 1HP every 4s.
    /// </summary>
    public static TheoryData<string, _TowerType, UnitStat, string> Cases => new()
    {
        { "turret with a damage range, critical chance and a slow", _TowerType.Turret,
            new UnitStat { damageMin = 10, damageMax = 15, crit = new Critical { chance = 0.1f }, slow = new Slow(0.5f, 3) },
            "Damage:\t\t 10-15\nCritical:\t\t 10%\n\nSlows target" },
        { "turret with equal damage and nothing else", _TowerType.Turret,
            new UnitStat { damageMin = 12, damageMax = 12 },
            "Damage:\t\t 12\n" },
        { "halves round away from zero", _TowerType.Turret,
            new UnitStat { damageMin = 2.5f, damageMax = 12.5f },
            "Damage:\t\t 3-13\n" },
        { "area tower with stun and damage over time", _TowerType.AOE,
            new UnitStat { damageMin = 5, damageMax = 6, aoeRadius = 2, stun = new Stun(0.5f, 2), dot = new Dot(4, 0.5f, 3) },
            "Damage:\t\t 5-6 (AOE)\n\nChance to stuns target\nDead 24 over 4s" },
        { "area marker without damage", _TowerType.AOE,
            new UnitStat { damageMin = 0, damageMax = 0, aoeRadius = 2 },
            " (AOE)\n" },
        { "no damage and no effect", _TowerType.Turret,
            new UnitStat { damageMin = 0, damageMax = 0 },
            "" },
        { "support with every buff", _TowerType.Support,
            new UnitStat { buff = new Buff { damageBuff = 0.2f, cooldownBuff = 0.1f, rangeBuff = 0.15f, criticalBuff = 0.05f } },
            "Damage Buff: 20%\nCooldown Buff: 10%\nRange Buff: 15%\nCritical Buff: 5%\n" },
        { "support regenerating a quarter point a second", _TowerType.Support,
            new UnitStat { buff = new Buff { regenHP = 0.25f } },
            "\nRegen 1HP every 4s" },
        { "support regenerating two points a second", _TowerType.Support,
            new UnitStat { buff = new Buff { regenHP = 2 } },
            "\nRegen 2HP every 1s" },
        { "support with a range buff and regeneration", _TowerType.Support,
            new UnitStat { buff = new Buff { rangeBuff = 0.3f, regenHP = 1 } },
            "\nRange Buff: 30%\n\nRegen 1HP every 1s" },
        { "a level with its own text", _TowerType.Turret,
            new UnitStat { useCustomDesp = true, desp = "Hand-written" },
            "Hand-written" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Statistics_text_lines_up_the_current_level(string why, _TowerType type, UnitStat stat, string expected)
    {
        string text = Text(type, stat);
        // Tabs and newlines are escaped so that a failure shows which whitespace differs.
        Assert.True(expected == text, why + ": got " + text.Replace("\t", "\\t").Replace("\n", "\\n"));
    }

    [Fact]
    public void Statistics_text_reads_the_current_level_with_its_buffs()
    {
        using var level = new CoreLevel();
        UnitTower tower = level.World.CreateObject("Tower").AddComponent<UnitTower>();
        tower.stats[0] = new UnitStat { damageMin = 10, damageMax = 10 };
        tower.stats.Add(new UnitStat { damageMin = 20, damageMax = 30 });
        tower.currentActiveStat = 1;
        // With the multiplier, 20 and 30 become 20 × 1.5 = 30 and 30 × 1.5 = 45. Reading slot 0 by
        // mistake would give 15.
        tower.damageBuffMul = 0.5f;

        Assert.Equal("Damage:\t\t 30-45\n", tower.GetDespStats());
    }
}
