// Placeholder until the owner's version lands.
using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Core;
using Vm.Game.Data;

namespace Vm.Game.Units;

public partial class Unit : Component
{
    public static readonly Signal<Unit> onDamagedE = new();
    public static readonly Signal<Unit> onDestroyedE = new();

    public enum _UnitSubClass { Creep = 0, Tower = 1 }

    public int prefabID = -1;
    [Runtime] public int instanceID = -1;
    public string unitName = "unit";
    public string iconSprite = "";
    public string desp = "";
    _UnitSubClass subClass = _UnitSubClass.Creep;
    UnitCreep? unitC;
    UnitTower? unitT;

    public float defaultHP = 10;
    [Runtime] public float fullHP = 10;
    [Runtime] public float HP = 10;
    public float defaultShield = 0;
    [Runtime] public float shield = 0;
    public bool immuneToCrit = false;
    public bool immuneToSlow = false;
    public bool immuneToStun = false;
    public int currentActiveStat = 0;
    public List<UnitStat> stats = new();
    [Runtime] public bool dead = false;
    [Runtime] public bool stunned = false;

    public Node? localShootObjectT;
    public ShootObject? localShootObject;
    public List<Node> shootPoints = new();
    public float delayBetweenShootPoint = 0;
    public Node? targetPoint;
    public float hitThreshold = 0.25f;
    [Runtime] public SceneObject thisObj = null!;
    [Runtime] public Node thisT = null!;
    public Node? turretObject;
    public Node? barrelObject;
    public bool rotateTurretAimInXAxis = true;
    internal float turretRotateSpeed = 12;
    internal float aimTolerance = 5;
    internal bool targetInLOS = false;
    [Runtime] public Unit? target;
    public _TargetPriority targetPriority = _TargetPriority.Random;
    protected internal int maskTarget = 0;
    [Runtime] public List<Unit> buffedUnit = new();
    internal bool supportRoutineRunning = false;
    [Runtime] public List<Buff> activeBuffList = new();
    [Runtime] public float damageBuffMul = 0;
    [Runtime] public float cooldownBuffMul = 0;
    [Runtime] public float rangeBuffMul = 0;
    [Runtime] public float criticalBuffMod = 0;
    internal float dmgABMul = 0;
    internal float rangeABMul = 0;
    internal float cdABMul = 0;

    protected override void OnCreate()
    {
        thisObj = sceneObject;
        thisT = node;
        if (shootPoints.Count == 0) shootPoints.Add(thisT);
        for (int i = 0; i < stats.Count; i++)
        {
            var stat = stats[i];
            if (stat.shootObject.IsAlive())
            {
                stat.shootObjectT = stat.shootObject!.node;
                if (!localShootObject.IsAlive()) localShootObject = stat.shootObject;
            }
            if (stat.shootObjectT.IsAlive() && !localShootObjectT.IsAlive()) localShootObjectT = stat.shootObjectT;
        }
    }

    protected override void OnFixedUpdate() => AimTurret();

    public void SetSubClass(UnitCreep unit) { unitC = unit; subClass = _UnitSubClass.Creep; }
    public void SetSubClass(UnitTower unit) { unitT = unit; subClass = _UnitSubClass.Tower; sceneObject.layer = LayerManager.LayerTower(); }
    public bool IsTower() => subClass == _UnitSubClass.Tower;
    public bool IsCreep() => subClass == _UnitSubClass.Creep;
    public UnitTower? GetUnitTower() => unitT;
    public UnitCreep? GetUnitCreep() => unitC;
    public bool IsInConstruction() => IsTower() && unitT.IsAlive() && unitT!.construction != UnitTower._Construction.None;

    UnitStat Stat => stats[currentActiveStat];
    public float GetDamageMin() => MathF.Max(0, Stat.damageMin * (1 + damageBuffMul + dmgABMul));
    public float GetDamageMax() => MathF.Max(0, Stat.damageMax * (1 + damageBuffMul + dmgABMul));
    public float GetCooldown() => MathF.Max(0.05f, Stat.cooldown * (1 - cooldownBuffMul - cdABMul));
    public float GetAOERadius() => Stat.aoeRadius;
    public float GetCritChance() => Stat.crit.chance + criticalBuffMod;
    public float GetCritMultiplier() => Stat.crit.dmgMultiplier;
    public Stun GetStun() => Stat.stun;
    public Slow GetSlow() => Stat.slow;
    public Dot GetDot() => Stat.dot;
    public Buff GetBuff() => Stat.buff;
    public int GetShootPointCount() => shootPoints.Count;
    public Node? GetShootObjectT() => Stat.shootObjectT.IsAlive() ? Stat.shootObjectT : localShootObjectT;
    public Node GetTargetT() => targetPoint.IsAlive() ? targetPoint! : thisT;
    public float GetDistFromDestination() => 0;

    public void Init()
    {
        dead = false;
        stunned = false;
        fullHP = HP = defaultHP;
        shield = defaultShield;
        activeBuffList = new List<Buff>();
        UpdateBuffStat();
    }

    public void ApplyEffect(AttackInstance attInstance)
    {
        if (dead) return;
        shield = MathF.Max(0, shield - attInstance.damageShield);
        HP -= attInstance.damageHP;
        onDamagedE.Raise(this);
        if (attInstance.destroy) Dead();
    }

    public void Buff(Buff buff)
    {
        if (activeBuffList.Contains(buff)) return;
        activeBuffList.Add(buff);
        UpdateBuffStat();
    }

    public void UnBuff(Buff buff)
    {
        if (activeBuffList.Remove(buff)) UpdateBuffStat();
    }

    void UpdateBuffStat()
    {
        damageBuffMul = cooldownBuffMul = rangeBuffMul = criticalBuffMod = 0;
        foreach (var b in activeBuffList)
        {
            damageBuffMul = MathF.Max(damageBuffMul, b.damageBuff);
            cooldownBuffMul = MathF.Max(cooldownBuffMul, b.cooldownBuff);
            rangeBuffMul = MathF.Max(rangeBuffMul, b.rangeBuff);
            criticalBuffMod = MathF.Max(criticalBuffMod, b.criticalBuff);
        }
    }

    public void UnbuffAll()
    {
        foreach (var u in buffedUnit)
            if (u.IsAlive()) foreach (var s in stats) u.UnBuff(s.buff);
    }

    public void Dead()
    {
        dead = true;
        if (supportRoutineRunning) UnbuffAll();
        onDestroyedE.Raise(this);
        ObjectPoolManager.Unspawn(thisObj);
    }
}
