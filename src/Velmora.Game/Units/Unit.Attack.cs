using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Core;
using Vm.Game.Data;

namespace Vm.Game.Units;

public partial class Unit
{
    // Support towers refresh their buffs this often.
    const float SupportInterval = 0.1f;
    // Copies of each level's shoot object the pool is asked to keep ready.
    const int ShootObjectPoolCount = 3;

    // The buff record given to each entry of buffedUnit, same index: a unit gets back exactly
    // what it was given, even after an upgrade changed the current level's record.
    readonly List<Buff> buffGiven = new();
    // The life of each entry of buffedUnit, same index: a pooled unit that came back as another is not buffed.
    readonly List<Handle<Unit>> buffedLives = new();
    // Units found by the last area or support query, collected before any of them is touched.
    private protected readonly List<Unit> inRange = new();
    bool missingShootObjectWarned;

    /// <summary>The firing routine of turret towers: one volley per cooldown at the target, once the turret is aimed.</summary>
    public IEnumerator<Wait> TurretRoutine()
    {
        int before = shootPoints.Count;
        for (int i = shootPoints.Count - 1; i >= 0; i--)
            if (!shootPoints[i].IsAlive()) shootPoints.RemoveAt(i);
        if (shootPoints.Count == 0)
        {
            if (before > 0) Log.Warning("ShootPoint not assigned for unit - " + unitName + ", auto assigned");
            shootPoints.Add(thisT);
        }

        for (int i = 0; i < stats.Count; i++)
            if (stats[i].shootObjectT.IsAlive()) ObjectPoolManager.New(stats[i].shootObjectT!.sceneObject, ShootObjectPoolCount);

        yield return Wait.NextFrame;

        while (true)
        {
            while (!target.IsAlive() || stunned || IsInConstruction() || !targetInLOS) yield return Wait.NextFrame;

            // Without a usable template there is nothing to fire: say so once and keep waiting (an upgrade may bring one).
            if (FindShootObjectTemplate() == null)
            {
                if (!missingShootObjectWarned)
                {
                    missingShootObjectWarned = true;
                    Log.Warning("No shoot object for tower - " + unitName + ", it cannot fire");
                }
                yield return Wait.NextFrame;
                continue;
            }

            var currentTarget = target!;
            var attInstance = AttackInstance.Rent(this, currentTarget);
            attInstance.Process();

            for (int i = 0; i < shootPoints.Count; i++)
            {
                var template = FindShootObjectTemplate();
                var sp = shootPoints[i];
                if (template != null && sp.IsAlive())
                {
                    var obj = ObjectPoolManager.Spawn(template, sp.position, sp.rotation);
                    obj.GetComponent<ShootObject>()!.Shoot(attInstance, sp);
                }
                if (delayBetweenShootPoint > 0) yield return Wait.Seconds(delayBetweenShootPoint);
            }
            attInstance.Release();

            yield return Wait.Seconds(GetCooldown() - delayBetweenShootPoint * shootPoints.Count);
        }
    }

    // The current level's shoot-object template (or the fallback), only when it carries a ShootObject.
    SceneObject? FindShootObjectTemplate()
    {
        var t = GetShootObjectT();
        if (!t.IsAlive()) return null;
        return t!.sceneObject.GetComponent<ShootObject>() != null ? t.sceneObject : null;
    }

    /// <summary>The buff routine: every 0.1 s keeps this tower's buff on the units in range and takes it back from those that left.</summary>
    public IEnumerator<Wait> SupportRoutine()
    {
        supportRoutineRunning = true;
        int mask = IsCreep()
            ? 1 << LayerManager.LayerCreep() | 1 << LayerManager.LayerCreepF()
            : 1 << LayerManager.LayerTower();
        yield return Wait.Seconds(SupportInterval);

        while (true)
        {
            if (!dead) SupportStep(mask);
            yield return Wait.Seconds(SupportInterval);
        }
    }

    void SupportStep(int mask)
    {
        CollectUnitsInRange(mask);

        for (int i = 0; i < buffedUnit.Count;)
        {
            var unit = buffedUnit[i];
            if (!BuffedAlive(i) || unit.dead)
            {
                RemoveBuffedAt(i);
            }
            else if (inRange.Contains(unit))
            {
                i++;
            }
            else
            {
                unit.UnBuff(GivenBuffAt(i));
                RemoveBuffedAt(i);
            }
        }

        for (int i = 0; i < inRange.Count; i++)
        {
            var unit = inRange[i];
            if (buffedUnit.Contains(unit)) continue;
            var buff = GetBuff();
            unit.Buff(buff);
            buffedUnit.Add(unit);
            buffGiven.Add(buff);
            buffedLives.Add(unit);
        }
        inRange.Clear();
    }

    /// <summary>Fills <see cref="inRange"/> with the live units within <see cref="GetRange"/>, in query order.</summary>
    private protected void CollectUnitsInRange(int mask)
    {
        inRange.Clear();
        int count = Physics.OverlapSphere(thisT.position, GetRange(), queryBuffer, mask);
        for (int i = 0; i < count; i++)
        {
            var unit = queryBuffer[i].sceneObject.GetComponent<Unit>();
            queryBuffer[i] = null!;
            if (unit.IsAlive() && !unit!.dead) inRange.Add(unit);
        }
    }

    Buff GivenBuffAt(int i) => i < buffGiven.Count ? buffGiven[i] : GetBuff();

    bool BuffedAlive(int i) => i < buffedLives.Count ? buffedLives[i].IsAlive : buffedUnit[i].IsAlive();

    void RemoveBuffedAt(int i)
    {
        buffedUnit.RemoveAt(i);
        if (i < buffGiven.Count) buffGiven.RemoveAt(i);
        if (i < buffedLives.Count) buffedLives.RemoveAt(i);
    }

    /// <summary>Adds a timed damage bonus that is taken back after <paramref name="duration"/> scaled seconds.</summary>
    public void ABBuffDamage(float value, float duration) => StartRoutine(ABBuffDamageRoutine(value, duration));

    /// <summary>Adds a timed range bonus that is taken back after <paramref name="duration"/> scaled seconds.</summary>
    public void ABBuffRange(float value, float duration) => StartRoutine(ABBuffRangeRoutine(value, duration));

    /// <summary>Adds a timed cooldown reduction that is taken back after <paramref name="duration"/> scaled seconds.</summary>
    public void ABBuffCooldown(float value, float duration) => StartRoutine(ABBuffCooldownRoutine(value, duration));

    IEnumerator<Wait> ABBuffDamageRoutine(float value, float duration)
    {
        dmgABMul += value;
        yield return Wait.Seconds(duration);
        dmgABMul -= value;
    }

    IEnumerator<Wait> ABBuffRangeRoutine(float value, float duration)
    {
        rangeABMul += value;
        yield return Wait.Seconds(duration);
        rangeABMul -= value;
    }

    IEnumerator<Wait> ABBuffCooldownRoutine(float value, float duration)
    {
        cdABMul += value;
        yield return Wait.Seconds(duration);
        cdABMul -= value;
    }
}
