using Vm.Engine;
using Vm.Game.Combat;

namespace Vm.Game.Data;

/// <summary>The statistics of one unit level: attack numbers, the effects an attack may carry, the buff handed out, economy and timing.</summary>
public class UnitStat
{
    public float damageMin = 5;
    public float damageMax = 6;
    public float cooldown = 1;
    /// <summary>Kept so authored data keeps its shape; no behaviour reads it.</summary>
    public float clipSize = -1;
    /// <summary>Kept so authored data keeps its shape; no behaviour reads it.</summary>
    public float reloadDuration = 2;
    public float range = 10;
    /// <summary>0 means a single target.</summary>
    public float aoeRadius = 0;
    public Critical crit = new();
    public Stun stun = new(0, 0);
    public Slow slow = new(0, 0);
    public Dot dot = new(0, 0, 0);
    public Buff buff = new();
    public List<int> rscGain = new();
    public List<int> cost = new();
    public float buildDuration = 1;
    public float unBuildDuration = 1;
    /// <summary>Node of the shoot-object template fired at this level; filled from <see cref="shootObject"/> when the unit is created.</summary>
    public Node? shootObjectT;
    public ShootObject? shootObject;
    public bool useCustomDesp = false;
    public string desp = "";
}
