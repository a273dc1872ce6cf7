// Placeholder until the owner's version lands.
using Vm.Engine;
using Vm.Game.Data;

namespace Vm.Game.Units;

public class Unit : Component
{
    public static readonly Signal<Unit> onDestroyedE = new();

    public enum _UnitSubClass { Creep = 0, Tower = 1 }

    _UnitSubClass subClass = _UnitSubClass.Creep;
    UnitCreep? unitC;
    UnitTower? unitT;

    public float HP = 10;
    public float shield = 0;
    public bool immuneToCrit = false;
    public bool immuneToSlow = false;
    public bool immuneToStun = false;
    public int currentActiveStat = 0;
    public List<UnitStat> stats = new();
    public bool dead = false;
    public List<Node> shootPoints = new();
    public float damageBuffMul = 0;
    public float criticalBuffMod = 0;
    public float rangeBuffMul = 0;
    [Runtime] public Node? thisT;

    protected override void OnCreate()
    {
        thisT = node;
        if (shootPoints.Count == 0) shootPoints.Add(node);
    }

    public void SetSubClass(UnitCreep unit) { unitC = unit; subClass = _UnitSubClass.Creep; }
    public void SetSubClass(UnitTower unit) { unitT = unit; subClass = _UnitSubClass.Tower; }
    public bool IsTower() => subClass == _UnitSubClass.Tower;
    public bool IsCreep() => subClass == _UnitSubClass.Creep;
    public UnitTower? GetUnitTower() => unitT;
    public UnitCreep? GetUnitCreep() => unitC;

    UnitStat Stat => stats[currentActiveStat];
    public float GetDamageMin() => MathF.Max(0, Stat.damageMin * (1 + damageBuffMul));
    public float GetDamageMax() => MathF.Max(0, Stat.damageMax * (1 + damageBuffMul));
    public float GetCritChance() => Stat.crit.chance + criticalBuffMod;
    public float GetCritMultiplier() => Stat.crit.dmgMultiplier;
    public Stun GetStun() => Stat.stun;
    public Slow GetSlow() => Stat.slow;
    public Dot GetDot() => Stat.dot;
    public int GetShootPointCount() => shootPoints.Count;
    public float GetRange() => MathF.Max(0, Stat.range * (1 + rangeBuffMul));
}
