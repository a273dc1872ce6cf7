using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.Combat;

public partial class ShootObject
{
    // After this long in the air a projectile stops arcing and flies straight at the target.
    const float ProjectileArcSeconds = 3.5f;
    // An effect shows for this long before its hit lands.
    const float EffectDelay = 0.125f;

    // What each flight keeps from one fixed step (or frame) to the next: the locals of its routine.
    struct ProjectileFlight
    {
        public ShootObject so;
        public bool begun;
        public float timeShot, iniRotX, y, totalDist;
    }

    struct MissileFlight
    {
        public ShootObject so;
        public bool begun;
        public Quat wantedRotation;
        public Vec3 startPos;
        public float rand, totalDist, estimateTime, shootTime;
        // The speed-up after launch (see Accelerate).
        public float accelTime;
        public bool accelerated;
    }

    struct BeamFlight
    {
        public ShootObject so;
        public bool begun;
        public float timeShot;
    }

    /// <summary>A lobbed shot: it leaves nose-up and its pitch blends into a straight line as it closes in. Steps once per fixed step.</summary>
    bool ProjectileStep(ref ProjectileFlight f, out Wait wait)
    {
        wait = Wait.FixedStep;
        if (!f.begun)
        {
            f.begun = true;
            if (shootEffect.IsAlive()) ObjectPoolManager.Spawn(shootEffect!, thisT.position, thisT.rotation);

            f.timeShot = Clock.time;
            Face(targetPos);

            float launchDist = Vec3.Distance(thisT.position, targetPos);
            float lift = Lift(launchDist, maxShootRange, maxShootAngle);
            thisT.rotation = thisT.rotation * Quat.Euler(-lift, 0, 0);

            f.iniRotX = thisT.rotation.eulerAngles.x;
            f.y = MathF.Min(targetPos.y, thisT.position.y);
            f.totalDist = launchDist;
        }

        if (hit) return false;
        if (target.IsAlive()) targetPos = target!.GetTargetT().position;

        var pos = thisT.position;
        float dFlat = Vec3.Distance(new Vec3(pos.x, f.y, pos.z), targetPos);
        float d = Vec3.Distance(pos, targetPos);
        if (d < hitThreshold)
        {
            Hit();
            return false;
        }

        if (Clock.time - f.timeShot < ProjectileArcSeconds)
        {
            float r = f.totalDist > 0 ? MathF.Min(1, dFlat / f.totalDist) : 1;
            var dir = targetPos - pos;
            if (dir != Vec3.zero)
            {
                var look = Quat.LookRotation(dir).eulerAngles;
                thisT.rotation = Quat.Euler(LerpAngle(f.iniRotX, look.x, 1 - r), look.y, look.z);
            }
        }
        else
        {
            Face(targetPos);
        }

        thisT.position += thisT.forward * MathF.Min(speed * Clock.fixedDeltaTime, d);
        return true;
    }

    /// <summary>A homing missile: it swings out at a random angle, accelerates for one second and curves back onto the target.</summary>
    bool MissileStep(ref MissileFlight f, out Wait wait)
    {
        wait = Wait.FixedStep;
        if (!f.begun)
        {
            f.begun = true;
            Accelerate(ref f);

            float pitch = Random.Range(0.5f * maxShootAngle, maxShootAngle);
            float yaw = Random.Range(0.5f * shootAngleY, shootAngleY);
            if (Random.Range(0f, 1f) > 0.5f) yaw = -yaw;

            Face(targetPos);
            f.wantedRotation = thisT.rotation * Quat.Euler(-pitch, yaw, 0);
            f.rand = Random.Range(4f, 10f);

            f.startPos = thisT.position;
            f.totalDist = Vec3.Distance(f.startPos, targetPos);
            f.estimateTime = f.totalDist / speed;
            f.shootTime = Clock.time;
        }
        else Accelerate(ref f);

        if (hit) return false;
        if (target.IsAlive()) targetPos = target!.GetTargetT().position;

        var pos = thisT.position;
        float d = Vec3.Distance(pos, targetPos);
        // Time a straight flight from the launch point to where the target is now would take.
        float a = f.estimateTime - (f.totalDist - Vec3.Distance(f.startPos, targetPos)) / speed;
        float flown = Clock.time - f.shootTime;

        if (flown > a)
        {
            var dir = targetPos - pos;
            if (dir != Vec3.zero)
            {
                f.wantedRotation = Quat.LookRotation(dir);
                float denom = d * a;
                float t = denom > 0 ? (flown - a) / denom : 1;
                thisT.rotation = Quat.Slerp(thisT.rotation, f.wantedRotation, t);
            }
        }
        else
        {
            thisT.rotation = Quat.Slerp(thisT.rotation, f.wantedRotation, Clock.fixedDeltaTime * f.rand);
        }

        if (d < hitThreshold)
        {
            Hit();
            return false;
        }

        thisT.position += thisT.forward * MathF.Min(speed * Clock.fixedDeltaTime * missileSpeedModifier, d);
        return true;
    }

    /// <summary>
    /// Eases the missile's speed factor from 0 to 1 over one scaled second. It steps with the flight (fixed steps),
    /// first in each of its steps, so acceleration and flight time do not depend on the frame rate or time scale.
    /// </summary>
    // Part of the flight's step rather than a routine of its own: that one resumed right before the flight, every
    // step, and wrote nothing else.
    void Accelerate(ref MissileFlight f)
    {
        if (f.accelerated) return;
        if (f.accelTime < 1)
        {
            missileSpeedModifier = MathF.Sin(MathF.PI / 2 * MathF.Sin(MathF.PI / 2 * f.accelTime));
            f.accelTime += Clock.fixedDeltaTime;
            return;
        }
        missileSpeedModifier = 1;
        f.accelerated = true;
    }

    /// <summary>A beam drawn from the muzzle to just short of the target every frame; it hits once its duration is over.</summary>
    bool BeamStep(ref BeamFlight f, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (!f.begun)
        {
            f.begun = true;
            f.timeShot = Clock.time;
        }

        if (hit) return false;
        if (target.IsAlive()) targetPos = target!.GetTargetT().position;

        var start = shootPoint.IsAlive() ? shootPoint!.position : shootPointPos;
        float d = Vec3.Distance(start, targetPos);
        var end = start + (targetPos - start).normalized * (d - hitThreshold);
        for (int i = 0; i < lineList.Count; i++)
        {
            var line = lineList[i];
            if (!line.IsAlive()) continue;
            line.SetPosition(0, start);
            line.SetPosition(1, end);
        }

        if (Clock.time - f.timeShot > beamDuration)
        {
            Hit();
            return false;
        }
        return true;
    }

    void Face(Vec3 point)
    {
        var dir = point - thisT.position;
        if (dir != Vec3.zero) thisT.rotation = Quat.LookRotation(dir);
    }

    /// <summary>Upward lift for a shot at <paramref name="distance"/>: proportional up to <paramref name="fullRange"/>, then the full angle.</summary>
    internal static float Lift(float distance, float fullRange, float maxAngle)
    {
        float share = fullRange > 0 ? MathF.Min(1, distance / fullRange) : 1;
        return share * maxAngle;
    }

    /// <summary>Interpolates from angle <paramref name="a"/> towards <paramref name="b"/> the shorter way round, t clamped to [0, 1].</summary>
    internal static float LerpAngle(float a, float b, float t)
    {
        float delta = (b - a) % 360;
        if (delta < 0) delta += 360;
        if (delta > 180) delta -= 360;
        return a + delta * MathUtil.Clamp01(t);
    }
}
