using System.Globalization;
using System.Text;
using Vm.Engine;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.UI;

/// <summary>
/// The statistics text of the tower panel, built from the unit's current level: damage, area, critical chance and
/// effects for attacking towers, buffs and regeneration for support towers, or the level's own text when it
/// asks for one. Tabs and line breaks line the values up in the panel.
/// </summary>
public static class UnitDespStats
{
    public static string GetDespStats(this Unit unit)
    {
        UnitStat? level = CurrentLevel(unit);
        if (unit is not UnitTower tower || (level != null && level.useCustomDesp)) return level?.desp ?? "";

        var s = new StringBuilder();
        switch (tower.type)
        {
            case _TowerType.Turret:
            case _TowerType.AOE:
                float min = unit.GetDamageMin(), max = unit.GetDamageMax();
                if (max > 0)
                {
                    s.Append("Damage:\t\t ");
                    if (min != max) s.Append(F0(min)).Append('-').Append(F0(max));
                    else s.Append(F0(max));
                }
                if (unit.GetAOERadius() > 0) s.Append(" (AOE)");
                float crit = unit.GetCritChance();
                if (crit > 0) s.Append("\nCritical:\t\t ").Append(F0(crit * 100)).Append('%');
                if (s.Length > 0) s.Append('\n');
                Stun? stun = unit.GetStun();
                if (stun != null && stun.IsValid()) s.Append("\nChance to stuns target");
                Slow? slow = unit.GetSlow();
                if (slow != null && slow.IsValid()) s.Append("\nSlows target");
                Dot? dot = unit.GetDot();
                if (dot != null)
                {
                    float total = dot.GetTotalDamage();
                    if (total > 0) s.Append("\nDead ").Append(F0(total)).Append(" over ").Append(F0(dot.duration)).Append('s');
                }
                break;
            case _TowerType.Support:
                Buff? buff = unit.GetBuff();
                if (buff == null) break;
                if (buff.damageBuff > 0) s.Append("Damage Buff: ").Append(F0(buff.damageBuff * 100)).Append('%');
                if (buff.cooldownBuff > 0) s.Append("\nCooldown Buff: ").Append(F0(buff.cooldownBuff * 100)).Append('%');
                if (buff.rangeBuff > 0) s.Append("\nRange Buff: ").Append(F0(buff.rangeBuff * 100)).Append('%');
                if (buff.criticalBuff > 0) s.Append("\nCritical Buff: ").Append(F0(buff.criticalBuff * 100)).Append('%');
                if (s.Length > 0) s.Append('\n');
                if (buff.regenHP > 0)
                {
                    float amount = buff.regenHP >= 1 ? buff.regenHP : 1;
                    float interval = buff.regenHP >= 1 ? 1 : 1 / buff.regenHP;
                    s.Append("\nRegen ").Append(F0(amount)).Append("HP every ").Append(F0(interval)).Append('s');
                }
                break;
        }
        return s.ToString();
    }

    /// <summary>The unit's authored description.</summary>
    public static string GetDespGeneral(this Unit unit) => unit.desp;

    static UnitStat? CurrentLevel(Unit unit)
    {
        int i = unit.currentActiveStat;
        return i >= 0 && i < unit.stats.Count ? unit.stats[i] : null;
    }

    // "f0": nearest integer, halves away from zero, whatever the machine's culture.
    static string F0(float v) => (Math.Round((double)v, MidpointRounding.AwayFromZero) + 0.0).ToString("0", CultureInfo.InvariantCulture);
}
