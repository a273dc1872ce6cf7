/*
 * Pairs a critical chance with its damage multiplier; Clone copies both.
 */
namespace Vm.Game.Data;

public class Critical
{
    public float chance = 0;
    public float dmgMultiplier = 0;

    public Critical Clone() => new Critical { chance = chance, dmgMultiplier = dmgMultiplier };
}
