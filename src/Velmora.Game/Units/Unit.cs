using System.Globalization;
using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.UI;

namespace Vm.Game.Units;

/// <summary>
/// Common base of towers and creeps: hit points and shield with regeneration, per-level stats,
/// received effects and buffs, and death. Targeting and attack routines live in other partials.
/// </summary>
public partial class Unit : Component
{
    public enum _UnitSubClass { Creep = 0, Tower = 1 }

    public delegate void DamagedHandler(Unit unit);
    public delegate void DestroyedHandler(Unit unit);

    public static readonly Signal<Unit> onDamagedE = new();
    public static readonly Signal<Unit> onDestroyedE = new();

    static readonly Color4 DamageTextColor = new(1, 1, 1, 1);
    static readonly Color4 HealTextColor = new(0, 1, 0.4f, 1);

    public int prefabID = -1;
    [Runtime] public int instanceID = -1;
    public string unitName = "unit";
    public string iconSprite = "";
    public string desp = "";
    private _UnitSubClass subClass = _UnitSubClass.Creep;
    private UnitCreep? unitC;
    private UnitTower? unitT;

    public float defaultHP = 10;
    [Runtime] public float fullHP = 10;
    [Runtime] public float HP = 10;
    public float HPRegenRate = 0;
    public float HPStaggerDuration = 10;
    private float currentHPStagger;

    public float defaultShield = 0;
    [Runtime] public float fullShield = 0;
    [Runtime] public float shield = 0;
    public float shieldRegenRate = 1;
    public float shieldStaggerDuration = 1;
    private float currentShieldStagger;

    public bool immuneToCrit = false;
    public bool immuneToSlow = false;
    public bool immuneToStun = false;

    public int currentActiveStat = 0;
    public List<UnitStat> stats = new();

    [Runtime] public bool dead = false;
    /// <summary>A stunned unit neither moves nor aims.</summary>
    public bool stunned
    {
        get => stunnedState;
        set
        {
            if (stunnedState == value) return;
            stunnedState = value;
            unitC?.SpeedChanged();
        }
    }

    bool stunnedState = false;
    private float stunDuration;

    /// <summary>The strongest active slow's factor on the move speed (1: not slowed).</summary>
    public float slowMultiplier
    {
        get => slowFactor;
        set
        {
            if (BitConverter.SingleToInt32Bits(slowFactor) == BitConverter.SingleToInt32Bits(value)) return;
            slowFactor = value;
            unitC?.SpeedChanged();
        }
    }

    float slowFactor = 1;
    [Runtime] public List<Slow> slowEffectList = new();
    public List<Buff> buffEffect = new();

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
    // A handle, so a pooled creep that is removed and comes back as another one is not this target any more.
    Handle<Unit> targetRef;
    public Unit? target { get => targetRef.Get(); set => targetRef = value; }
    public _TargetPriority targetPriority = _TargetPriority.Random;
    protected internal int maskTarget = 0;

    [Runtime] public List<Unit> buffedUnit = new();
    internal bool supportRoutineRunning = false;
    [Runtime] public List<Buff> activeBuffList = new();
    [Runtime] public float damageBuffMul = 0;
    [Runtime] public float cooldownBuffMul = 0;
    [Runtime] public float rangeBuffMul = 0;
    [Runtime] public float criticalBuffMod = 0;
    [Runtime] public float regenHPBuff = 0;

    public SceneObject? deadEffectObj;

    internal float dmgABMul = 0;
    internal float rangeABMul = 0;
    internal float cdABMul = 0;

    // ---- subclass binding ----

    public void SetSubClass(UnitCreep unit)
    {
        unitC = unit;
        subClass = _UnitSubClass.Creep;
        sceneObject.layer = unit.flying ? LayerManager.LayerCreepF() : LayerManager.LayerCreep();
    }

    public void SetSubClass(UnitTower unit)
    {
        unitT = unit;
        subClass = _UnitSubClass.Tower;
        sceneObject.layer = LayerManager.LayerTower();
    }

    public bool IsTower() => subClass == _UnitSubClass.Tower;
    public bool IsCreep() => subClass == _UnitSubClass.Creep;
    public UnitTower? GetUnitTower() => unitT;
    public UnitCreep? GetUnitCreep() => unitC;
    public bool IsInConstruction() => IsTower() && unitT.IsAlive() && unitT!.construction != UnitTower._Construction.None;

    public float GetFullHP() => defaultHP;
    public float GetFullShield() => defaultShield;
    public float GetHPRegenRate() => HPRegenRate;
    public float GetShieldRegenRate() => shieldRegenRate;
    public float GetHPStaggerDuration() => HPStaggerDuration;
    public float GetShieldStaggerDuration() => shieldStaggerDuration;

    // ---- stat getters (current level) ----

    UnitStat CurrentStat => stats[currentActiveStat];

    public float GetDamageMin() => MathF.Max(0, CurrentStat.damageMin * (1 + damageBuffMul + dmgABMul));
    public float GetDamageMax() => MathF.Max(0, CurrentStat.damageMax * (1 + damageBuffMul + dmgABMul));
    public float GetCooldown() => MathF.Max(0.05f, CurrentStat.cooldown * (1 - cooldownBuffMul - cdABMul));
    public float GetAOERadius() => CurrentStat.aoeRadius;
    public float GetCritChance() => CurrentStat.crit.chance + criticalBuffMod;
    public float GetCritMultiplier() => CurrentStat.crit.dmgMultiplier;
    public Stun GetStun() => CurrentStat.stun;
    public Slow GetSlow() => CurrentStat.slow;
    public Dot GetDot() => CurrentStat.dot;
    public Buff GetBuff() => CurrentStat.buff;
    public int GetShootPointCount() => shootPoints.Count;
    public Node? GetShootObjectT() => CurrentStat.shootObjectT.IsAlive() ? CurrentStat.shootObjectT : localShootObjectT;
    public List<int> GetResourceGain() => CurrentStat.rscGain;

    /// <summary>The point attackers aim at: the authored target point, else the unit's own node.</summary>
    public Node GetTargetT() => targetPoint.IsAlive() ? targetPoint! : thisT;

    /// <summary>Remaining path distance for a creep (target ordering); 0 for any other unit.</summary>
    public float GetDistFromDestination() => IsCreep() && unitC.IsAlive() ? unitC!._GetDistFromDestination() : 0;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        thisObj = sceneObject;
        thisT = node;
        if (shootPoints.Count == 0) shootPoints.Add(thisT);
        ResetBuff();

        // The fallback templates are those of the first level that names one, unless authored.
        for (int i = 0; i < stats.Count; i++)
        {
            UnitStat stat = stats[i];
            if (stat.shootObject.IsAlive())
            {
                stat.shootObjectT = stat.shootObject!.node;
                if (!localShootObject.IsAlive()) localShootObject = stat.shootObject;
            }
            if (stat.shootObjectT.IsAlive() && !localShootObjectT.IsAlive()) localShootObjectT = stat.shootObjectT;
        }
    }

    public void Init()
    {
        dead = false;
        stunned = false;
        currentHPStagger = 0;
        fullHP = HP = defaultHP;
        fullShield = shield = defaultShield;
        currentShieldStagger = 0;
        ResetBuff();
        ResetSlow();
    }

    protected override void OnFixedUpdate()
    {
        float dt = Clock.fixedDeltaTime;
        if (regenHPBuff != 0) HP = Math.Clamp(HP + regenHPBuff * dt, 0, fullHP);
        if (HPRegenRate > 0 && currentHPStagger <= 0) HP = Math.Clamp(HP + HPRegenRate * dt, 0, fullHP);
        if (fullShield > 0 && shieldRegenRate > 0 && currentShieldStagger <= 0)
            shield = Math.Clamp(shield + shieldRegenRate * dt, 0, fullShield);
        currentHPStagger -= dt;
        currentShieldStagger -= dt;
        AimTurret();
    }

    // ---- attacks and effects ----

    public void ApplyEffect(AttackInstance attInstance)
    {
        if (dead) return;
        shield -= attInstance.damageShield;
        HP -= attInstance.damageHP;
        TextOverlay.Show(thisT.position, FormatF1(attInstance.damage), DamageTextColor);
        if (shield < 0) shield = 0;
        onDamagedE.Raise(this);
        RestartStagger();

        if (attInstance.destroy)
        {
            Dead();
            return;
        }
        if (attInstance.stunned && attInstance.stun is not null) ApplyStun(attInstance.stun.duration);
        if (attInstance.slowed && attInstance.slow is not null) ApplySlow(attInstance.slow);
        if (attInstance.dotted && attInstance.dot is not null) ApplyDot(attInstance.dot);
    }

    public void ApplyStun(float duration)
    {
        stunDuration = duration;
        if (!stunned) RunSteps(new StunRun { unit = this }, static (ref StunRun s, out Wait w) => s.unit.StunStep(ref s, out w));
    }

    /// <summary>Slows this unit for the slow's duration; the unit keeps its own copy of the record meanwhile.</summary>
    public void ApplySlow(Slow slow)
    {
        Slow own = Spares<Slow>.Take();
        own.CopyFrom(slow);
        RunAfter(static a => a.unit.BeginSlow(a.own), own.duration, static a => a.unit.EndSlow(a.own), (unit: this, own));
    }

    /// <summary>Damage over time as the record stands now (the unit reads its values once).</summary>
    public void ApplyDot(Dot dot) =>
        RunSteps(new DotRun { unit = this, duration = dot.duration, interval = dot.interval, value = dot.value }, static (ref DotRun d, out Wait w) => d.unit.DotStep(ref d, out w));

    public void ApplyDamage(float dmg)
    {
        DamageHP(dmg);
        if (HP <= 0) Dead();
    }

    /// <summary>Takes hit points directly, bypassing the shield; HP is not clamped.</summary>
    public void DamageHP(float dmg)
    {
        HP -= dmg;
        TextOverlay.Show(thisT.position, FormatF1(dmg), DamageTextColor);
        onDamagedE.Raise(this);
        RestartStagger();
    }

    public void RestoreHP(float value)
    {
        TextOverlay.Show(thisT.position, FormatF0(value), HealTextColor);
        HP = Math.Clamp(HP + value, 0, fullHP);
    }

    void RestartStagger()
    {
        currentHPStagger = HPStaggerDuration;
        currentShieldStagger = shieldStaggerDuration;
    }

    struct StunRun
    {
        public Unit unit;
        public bool begun;
    }

    // Stunned from the first step; each frame takes the frame's time off until none is left.
    bool StunStep(ref StunRun s, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (!s.begun)
        {
            s.begun = true;
            stunned = true;
        }
        if (stunDuration > 0)
        {
            stunDuration -= Clock.deltaTime;
            return true;
        }
        stunned = false;
        return false;
    }

    // Records of slows on units go back to the spares once their slow has ended, or with their unit.
    const int SpareSlowsCap = 4096;

    void BeginSlow(Slow slow)
    {
        slowEffectList.Add(slow);
        ResetSlowMultiplier();
    }

    void EndSlow(Slow slow)
    {
        RemoveByIdentity(slowEffectList, slow);
        ResetSlowMultiplier();
        Spares<Slow>.Give(slow, SpareSlowsCap);
    }

    // A unit that is gone has no slows left to end (their routines stop with it): their records serve other units.
    protected override void OnDestroy()
    {
        for (int i = 0; i < slowEffectList.Count; i++) Spares<Slow>.Give(slowEffectList[i], SpareSlowsCap);
        slowEffectList.Clear();
    }

    // One damage-over-time on this unit: the record's values as they were when it landed, and the ticks done.
    struct DotRun
    {
        public Unit unit;
        public float duration, interval, value;
        public bool begun;
        public int count, ticks;
    }

    bool DotStep(ref DotRun d, out Wait wait)
    {
        wait = Wait.Seconds(d.interval);
        if (!d.begun)
        {
            d.begun = true;
            d.count = d.interval > 0 ? (int)MathF.Floor(d.duration / d.interval) : 0;
        }
        else
        {
            if (dead) return false;
            DamageHP(d.value);
            if (HP <= 0)
            {
                Dead();
                return false;
            }
            d.ticks++;
        }
        return d.ticks < d.count;
    }

    void ResetBuff()
    {
        regenHPBuff = 0;
        damageBuffMul = 0;
        cooldownBuffMul = 0;
        rangeBuffMul = 0;
        criticalBuffMod = 0;
        activeBuffList.Clear();
    }

    void ResetSlow()
    {
        slowEffectList.Clear();
        ResetSlowMultiplier();
    }

    /// <summary>The strongest active slow wins; slows never multiply together.</summary>
    void ResetSlowMultiplier()
    {
        if (slowEffectList.Count == 0)
        {
            slowMultiplier = 1;
            return;
        }
        float m = float.PositiveInfinity;
        for (int i = 0; i < slowEffectList.Count; i++) m = MathF.Min(m, slowEffectList[i].slowMultiplier);
        slowMultiplier = MathF.Max(0, m);
    }

    // ---- buffs received from support towers ----

    public void Buff(Buff buff)
    {
        if (IndexByIdentity(activeBuffList, buff) >= 0) return;
        activeBuffList.Add(buff);
        UpdateBuffStat();
    }

    public void UnBuff(Buff buff)
    {
        if (!RemoveByIdentity(activeBuffList, buff)) return;
        UpdateBuffStat();
    }

    /// <summary>
    /// Withdraws this unit's buff from every unit it buffed. Every level's record is withdrawn, not only
    /// the current one: after an upgrade the units still carry the record of the level that gave it.
    /// </summary>
    public void UnbuffAll()
    {
        for (int i = 0; i < buffedUnit.Count; i++)
        {
            Unit unit = buffedUnit[i];
            if (!BuffedAlive(i)) continue;
            for (int s = 0; s < stats.Count; s++)
                if (stats[s].buff is not null) unit.UnBuff(stats[s].buff);
        }
    }

    /// <summary>For each value the strongest active buff wins, value by value.</summary>
    void UpdateBuffStat()
    {
        damageBuffMul = 0;
        cooldownBuffMul = 0;
        rangeBuffMul = 0;
        criticalBuffMod = 0;
        regenHPBuff = 0;
        for (int i = 0; i < activeBuffList.Count; i++)
        {
            Buff b = activeBuffList[i];
            damageBuffMul = MathF.Max(damageBuffMul, b.damageBuff);
            cooldownBuffMul = MathF.Max(cooldownBuffMul, b.cooldownBuff);
            rangeBuffMul = MathF.Max(rangeBuffMul, b.rangeBuff);
            criticalBuffMod = MathF.Max(criticalBuffMod, b.criticalBuff);
            regenHPBuff = MathF.Max(regenHPBuff, b.regenHP);
        }
    }

    // ---- death ----

    public void Dead()
    {
        dead = true;
        if (deadEffectObj is not null && !deadEffectObj.destroyed)
            ObjectPoolManager.Spawn(deadEffectObj, GetTargetT().position, thisT.rotation);

        float delay = 0;
        if (IsCreep() && unitC.IsAlive()) delay = unitC!.CreepDestroyed();
        if (supportRoutineRunning) UnbuffAll();
        onDestroyedE.Raise(this);
        RunAfter(delay, static u => ObjectPoolManager.Unspawn(u.thisObj), this);
    }

    // ---- helpers ----

    static int IndexByIdentity<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    static bool RemoveByIdentity<T>(List<T> list, T item) where T : class
    {
        int i = IndexByIdentity(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }

    internal static string FormatF1(float v) => Formatted(v, 1);

    internal static string FormatF0(float v) => Formatted(v, 0);

    // Damage and heal numbers repeat (the same hits land over and over): their texts are made once each.
    // Keyed by the rounded value in tenths and the digit count; zero is left out (its sign shows in the text).
    // Per thread: hosts that play several worlds at once (tests, soaks) do so on separate threads.
    [ThreadStatic] static Dictionary<long, string>? formattedNumbers;
    const int FormattedNumbersCap = 4096;

    static string Formatted(float v, int digits)
    {
        var cache = formattedNumbers ??= new();
        double r = Math.Round((double)v, digits, MidpointRounding.AwayFromZero);
        bool cacheable = r != 0 && Math.Abs(r) < 1e9;
        long key = cacheable ? (long)Math.Round(r * 10) * 2 + digits : 0;
        if (cacheable && cache.TryGetValue(key, out var kept)) return kept;
        string text = r.ToString(digits == 1 ? "F1" : "F0", CultureInfo.InvariantCulture);
        if (cacheable && cache.Count < FormattedNumbersCap) cache[key] = text;
        return text;
    }
}
