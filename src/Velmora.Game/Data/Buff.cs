namespace Vm.Game.Data;

/// <summary>What a support tower hands out; each value is a fraction except <see cref="regenHP"/> (hit points per second).</summary>
public class Buff
{
    public int effectID = 0;
    public float damageBuff = 0;
    public float cooldownBuff = 0;
    public float rangeBuff = 0;
    public float criticalBuff = 0;
    public float regenHP = 0;

    public Buff Clone() => new Buff
    {
        effectID = effectID,
        damageBuff = damageBuff,
        cooldownBuff = cooldownBuff,
        rangeBuff = rangeBuff,
        criticalBuff = criticalBuff,
        regenHP = regenHP,
    };
}
