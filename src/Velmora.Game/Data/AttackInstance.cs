using Vm.Engine;
using Vm.Game.Units;

namespace Vm.Game.Data;

/// <summary>
/// One attack of a source on a target, settled once by <see cref="Process"/>: every random draw happens there,
/// so applying it later (when a projectile lands) is deterministic and carries the outcome decided at firing.
/// </summary>
public class AttackInstance
{
    public bool processed;
    // Handles: an attack may land after its source or target was removed and reused as another unit.
    Handle<Unit> src, tgt;
    public Unit? srcUnit { get => src.Get(); set => src = value; }
    public Unit? tgtUnit { get => tgt.Get(); set => tgt = value; }
    public Vec3 impactPoint;
    public bool critical;
    public bool destroy;
    public bool stunned;
    public bool slowed;
    public bool dotted;
    public float damage;
    public float damageHP;
    public float damageShield;
    public Stun? stun;
    public Slow? slow;
    public Dot? dot;
    // The effect records this attack hands on, its own (never the source's) and refilled by each Process: a
    // record reused for attack after attack makes none per hit. Whoever takes an effect copies what it keeps.
    Stun? ownStun;
    Slow? ownSlow;
    Dot? ownDot;

    /// <summary>
    /// Makes this record a new, unprocessed attack of <paramref name="source"/> on <paramref name="target"/>, as a
    /// new record would be: for callers that apply each attack at once and reuse one record (keep in step with the fields).
    /// </summary>
    public void Reuse(Unit source, Unit target)
    {
        processed = false;
        srcUnit = source;
        tgtUnit = target;
        impactPoint = default;
        critical = destroy = stunned = slowed = dotted = false;
        damage = damageHP = damageShield = 0;
        stun = null;
        slow = null;
        dot = null;
    }

    // A rented record (a turret's volley) counts who still carries it: the firer until the volley is out and each
    // shoot object until it lands. The last one to let go puts it back for the next volley; a carrier that goes
    // away without letting go just leaves it to the collector.
    const int SpareCap = 1024;
    bool rented;
    int holders;

    /// <summary>A record from the spare stack (or a new one), made a new attack of <paramref name="source"/> on <paramref name="target"/> and held once by the caller.</summary>
    public static AttackInstance Rent(Unit source, Unit target)
    {
        var a = Spares<AttackInstance>.Take();
        a.Reuse(source, target);
        a.rented = true;
        a.holders = 1;
        return a;
    }

    /// <summary>One more carrier of a rented record; nothing for any other record.</summary>
    public void Hold()
    {
        if (rented) holders++;
    }

    /// <summary>A carrier lets go; the last one puts a rented record back.</summary>
    public void Release()
    {
        if (!rented || holders <= 0 || --holders > 0) return;
        rented = false;
        src = default;
        tgt = default;
        Spares<AttackInstance>.Give(this, SpareCap);
    }

    public void Process()
    {
        if (processed) return;
        processed = true;

        Unit src = srcUnit!;
        Unit tgt = tgtUnit!;
        RandomSource random = src.world.random;

        damage = random.Range(src.GetDamageMin(), src.GetDamageMax());
        // One instance is shared by every shoot object of a volley, so the roll is split between the muzzles.
        damage /= src.GetShootPointCount();

        // The draw happens even against an immune target so the sequence of draws does not depend on the target.
        float critChance = tgt.immuneToCrit ? -1f : src.GetCritChance();
        if (random.Value() < critChance)
        {
            critical = true;
            damage *= src.GetCritMultiplier();
        }

        if (damage >= tgt.shield)
        {
            damageShield = tgt.shield;
            damageHP = damage - tgt.shield;
        }
        else
        {
            damageShield = damage;
            damageHP = 0;
        }

        if (damageHP >= tgt.HP)
        {
            destroy = true;
            return;
        }

        stunned = src.GetStun().IsApplicable();
        if (tgt.immuneToStun) stunned = false;
        slowed = src.GetSlow().IsValid();
        if (tgt.immuneToSlow) slowed = false;
        dotted = src.GetDot().GetTotalDamage() > 0;

        if (stunned) stun = (ownStun ??= new Stun()).CopyFrom(src.GetStun());
        if (slowed) slow = (ownSlow ??= new Slow()).CopyFrom(src.GetSlow());
        if (dotted) dot = (ownDot ??= new Dot()).CopyFrom(src.GetDot());
    }
}
