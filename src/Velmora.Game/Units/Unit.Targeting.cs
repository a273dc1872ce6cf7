using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Core;

namespace Vm.Game.Units;

public partial class Unit
{
    // Target search runs at most this often, and only while the unit has no target.
    const float ScanInterval = 0.1f;
    // A creep's idle turret swings back to rest at this fraction of its turning rate.
    const float IdleTurretReturnFactor = 0.25f;

    /// <summary>Range of the current level with range buffs and ability bonus; never below 0.</summary>
    public float GetRange() => stats.Count == 0 ? 0 : MathF.Max(0, stats[currentActiveStat].range * (1 + rangeBuffMul + rangeABMul));

    // The shoot object whose launch lift the aim copies: the current level's, else the fallback.
    ShootObject? AimShootObject()
    {
        var so = stats.Count > 0 ? stats[currentActiveStat].shootObject : null;
        return so.IsAlive() ? so : localShootObject.IsAlive() ? localShootObject : null;
    }

    /// <summary>Distance at which the shoot object gets its full lift (1 when there is none).</summary>
    public float GetSOMaxRange() => AimShootObject()?.GetMaxShootRange() ?? 1;

    /// <summary>Full upward lift of the shoot object in degrees (0 when there is none).</summary>
    public float GetSOMaxAngle() => AimShootObject()?.GetMaxShootAngle() ?? 0;

    // The launch lift at a distance for the shoot object the aim looked up.
    static float AimLift(ShootObject? so, float distance) =>
        ShootObject.Lift(distance, so?.GetMaxShootRange() ?? 1, so?.GetMaxShootAngle() ?? 0);

    /// <summary>The layers this unit's scans, pulses and area hits query.</summary>
    public int GetTargetMask() => maskTarget;

    /// <summary>Cycles Nearest, Weakest, Toughest, First, Random and back to Nearest.</summary>
    public void SwitchToNextTargetPriority()
    {
        int next = (int)targetPriority + 1;
        targetPriority = next >= 0 && next <= (int)_TargetPriority.Random ? (_TargetPriority)next : _TargetPriority.Nearest;
    }

    // Scratch for overlap queries; the game runs on one thread and queries never nest.
    internal static readonly Collider[] queryBuffer = new Collider[512];

    /// <summary>The layers a tower of the given mode attacks; -1 for a mode outside the known three (the mask is then left alone).</summary>
    public static int MaskForTargetMode(_TargetMode mode) => mode switch
    {
        _TargetMode.Hybrid => 1 << LayerManager.LayerCreep() | 1 << LayerManager.LayerCreepF(),
        _TargetMode.Air => 1 << LayerManager.LayerCreepF(),
        _TargetMode.Ground => 1 << LayerManager.LayerCreep(),
        _ => -1,
    };

    // Towers derive their target layers from their mode; other units keep the mask they have.
    internal void SetMaskFromTargetMode()
    {
        if (!IsTower() || !unitT.IsAlive()) return;
        int mask = MaskForTargetMode(unitT!.targetMode);
        if (mask != -1) maskTarget = mask;
    }

    /// <summary>The scan routine of turret towers: sets the target layers, then scans every 0.1 s.</summary>
    public IEnumerator<Wait> ScanForTargetRoutine()
    {
        yield return Wait.NextFrame;
        SetMaskFromTargetMode();
        while (true)
        {
            ScanForTarget();
            yield return Wait.Seconds(ScanInterval);
        }
    }

    /// <summary>One scan step: drops a dead or out-of-range target, or picks a new one by <c>targetPriority</c>.</summary>
    public void ScanForTarget()
    {
        if (dead || IsInConstruction() || stunned) return;

        var current = target;
        if (current is not null)
        {
            // Exactly at the range still counts as in range.
            if (current.dead || Vec3.Distance(thisT.position, current.thisT.position) > GetRange()) target = null;
            return;
        }
        target = null;

        int count = Physics.OverlapSphere(thisT.position, GetRange(), queryBuffer, maskTarget);
        if (count == 0) return;
        // The live units among the results, in result order, each looked up once.
        int candidates = 0;
        for (int i = 0; i < count; i++)
        {
            var unit = queryBuffer[i].sceneObject.GetComponent<Unit>();
            queryBuffer[i] = null!;
            if (unit.IsAlive() && !unit!.dead) candidateBuffer[candidates++] = unit;
        }
        target = ChooseTarget(candidates);
        Array.Clear(candidateBuffer, 0, candidates);
    }

    // The live units a scan found; the game runs on one thread and scans never nest.
    static readonly Unit[] candidateBuffer = new Unit[512];

    // Picks from the first `count` candidates; comparisons are strict, so ties go to the earliest one.
    Unit? ChooseTarget(int count)
    {
        var c = candidateBuffer;
        Unit? chosen = null;
        switch (targetPriority)
        {
            case _TargetPriority.Nearest:
                {
                    float best = float.PositiveInfinity;
                    for (int i = 0; i < count; i++)
                    {
                        float d = Vec3.Distance(thisT.position, c[i].thisT.position);
                        if (d < best) { best = d; chosen = c[i]; }
                    }
                    break;
                }
            case _TargetPriority.Weakest:
                {
                    float best = float.PositiveInfinity;
                    for (int i = 0; i < count; i++)
                        if (c[i].HP < best) { best = c[i].HP; chosen = c[i]; }
                    break;
                }
            case _TargetPriority.Toughest:
                {
                    float best = 0;
                    for (int i = 0; i < count; i++)
                        if (c[i].HP > best) { best = c[i].HP; chosen = c[i]; }
                    break;
                }
            case _TargetPriority.First:
                {
                    float best = float.PositiveInfinity;
                    for (int i = 0; i < count; i++)
                    {
                        float d = c[i].GetDistFromDestination();
                        if (d < best) { best = d; chosen = c[i]; }
                    }
                    break;
                }
            default:
                if (count > 0) chosen = c[Random.Range(0, count)];
                break;
        }
        return chosen;
    }

    /// <summary>
    /// The turret aim step, run every fixed step: turns turret (and barrel) towards the target and judges whether
    /// it is aimed. A creep's idle turret drifts back to rest; a tower's stays where it last pointed.
    /// </summary>
    // In steps of a few methods: as one large method the quaternion maths outgrew what the compiler inlines into
    // it, and every call made it store and reload all the floats it held.
    public void AimTurret()
    {
        // The target is read once: each read checks its handle.
        var aimed = target;
        var turret = turretObject;

        if (aimed is not null && !stunned && !IsInConstruction())
        {
            if (!turret.IsAlive())
            {
                targetInLOS = true;
                return;
            }
            AimAt(aimed, turret!);
            return;
        }
        IdleTurret(aimed, turret);
    }

    void AimAt(Unit aimed, Node turret)
    {
        // The shoot object for the lift is looked up before the target's position: the two walks through
        // memory then overlap instead of one waiting for the other.
        var liftSource = rotateTurretAimInXAxis ? AimShootObject() : null;
        float t = turretRotateSpeed * Clock.fixedDeltaTime;
        var aimNode = aimed.GetTargetT();
        if (unitT is not null && !ReferenceEquals(unitT.aimAhead.aim, aimNode)) unitT.TakeAimReadAhead(aimed, aimNode, turret, liftSource);
        var p = aimNode.position;
        var turretPos = turret.position;
        var barrel = barrelObject;

        if (rotateTurretAimInXAxis && barrel.IsAlive()) AimWithBarrel(turret, barrel!, p, turretPos, t, liftSource);
        else AimTurretAlone(turret, p, turretPos, t, liftSource);
    }

    // The turret turns level towards the target, the barrel tilts up to it less the launch lift.
    void AimWithBarrel(Node turret, Node barrel, Vec3 p, Vec3 turretPos, float t, ShootObject? liftSource)
    {
        var levelDir = new Vec3(p.x, turretPos.y, p.z) - turretPos;
        var turretRot = turret.SetRotationAndRead(Quat.Slerp(turret.rotation, Quat.LookRotation(levelDir), t));

        float elevation = Quat.LookRotation(p - barrel.position).eulerAngleX;
        float lift = AimLift(liftSource, Vec3.Distance(p, turretPos));
        var goal = turretRot * Quat.Euler(elevation - lift, 0, 0);
        var barrelRot = barrel.SetRotationAndRead(Quat.Slerp(barrel.rotation, goal, t));
        targetInLOS = AimedWithin(barrelRot, goal);
    }

    // Without a barrel the turret does both: level, or tilted by the lift when it aims in the vertical too.
    void AimTurretAlone(Node turret, Vec3 p, Vec3 turretPos, float t, ShootObject? liftSource)
    {
        if (!rotateTurretAimInXAxis) p.y = turretPos.y;
        var goal = Quat.LookRotation(p - turretPos);
        if (rotateTurretAimInXAxis)
            goal *= Quat.Euler(-AimLift(liftSource, Vec3.Distance(p, turretPos)), 0, 0);
        var turretRot = turret.SetRotationAndRead(Quat.Slerp(turret.rotation, goal, t));
        targetInLOS = AimedWithin(turretRot, goal);
    }

    // The last aim tolerance asked about (its bits, high half) and its dot bound (low half), in one word so that
    // worlds on other threads never read one's half with the other's. Towers share one tolerance.
    static long aimBound = (long)BitConverter.SingleToInt32Bits(float.NaN) << 32 | (uint)BitConverter.SingleToInt32Bits(float.PositiveInfinity);

    // Quat.Angle(aim, goal) < aimTolerance, to the bit.
    bool AimedWithin(Quat aim, Quat goal)
    {
        int tolerance = BitConverter.SingleToInt32Bits(aimTolerance);
        long known = aimBound;
        if ((int)(known >> 32) != tolerance)
        {
            int bound = BitConverter.SingleToInt32Bits(Quat.AngleBelowBound(aimTolerance));
            aimBound = known = (long)tolerance << 32 | (uint)bound;
        }
        return Quat.AngleBelow(aim, goal, BitConverter.Int32BitsToSingle((int)known));
    }

    void IdleTurret(Unit? aimed, Node? turret)
    {
        // The subclass first: a creep's step then leaves the line of the subclass links unread.
        if (aimed is null && IsTower() && unitT is not null && unitT.aimAhead.target is not null) unitT.aimAhead = default;

        // Only a creep's turret drifts back, and only with no target (a stunned one holds still).
        if (aimed is null && !stunned && IsCreep() && turret.IsAlive())
        {
            float t = turretRotateSpeed * Clock.fixedDeltaTime;
            turret!.localRotation = Quat.Slerp(turret.localRotation, Quat.identity, t * IdleTurretReturnFactor);
        }
    }
}
