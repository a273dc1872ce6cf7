using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.Combat;

public partial class ShootObject
{
    // After this long in the air a projectile stops arcing and flies straight at the target.
    const float ProjectileArcSeconds = 3.5f;
    // An effect shows for this long before its hit lands.
    const float EffectDelay = 0.125f;

    /// <summary>A lobbed shot: it leaves nose-up and its pitch blends into a straight line as it closes in. Steps once per fixed step.</summary>
    public IEnumerator<Wait> ProjectileRoutine()
    {
        if (shootEffect.IsAlive()) ObjectPoolManager.Spawn(shootEffect!, thisT.position, thisT.rotation);

        float timeShot = Clock.time;
        Face(targetPos);

        float launchDist = Vec3.Distance(thisT.position, targetPos);
        float lift = Lift(launchDist, maxShootRange, maxShootAngle);
        thisT.rotation = thisT.rotation * Quat.Euler(-lift, 0, 0);

        float iniRotX = thisT.rotation.eulerAngles.x;
        float y = MathF.Min(targetPos.y, thisT.position.y);
        float totalDist = launchDist;

        while (true)
        {
            if (hit) yield break;
            if (target.IsAlive()) targetPos = target!.GetTargetT().position;

            var pos = thisT.position;
            float dFlat = Vec3.Distance(new Vec3(pos.x, y, pos.z), targetPos);
            float d = Vec3.Distance(pos, targetPos);
            if (d < hitThreshold)
            {
                Hit();
                yield break;
            }

            if (Clock.time - timeShot < ProjectileArcSeconds)
            {
                float r = totalDist > 0 ? MathF.Min(1, dFlat / totalDist) : 1;
                var dir = targetPos - pos;
                if (dir != Vec3.zero)
                {
                    var look = Quat.LookRotation(dir).eulerAngles;
                    thisT.rotation = Quat.Euler(LerpAngle(iniRotX, look.x, 1 - r), look.y, look.z);
                }
            }
            else
            {
                Face(targetPos);
            }

            thisT.position += thisT.forward * MathF.Min(speed * Clock.fixedDeltaTime, d);
            yield return Wait.FixedStep;
        }
    }

    /// <summary>A homing missile: it swings out at a random angle, accelerates for one second and curves back onto the target.</summary>
    public IEnumerator<Wait> MissileRoutine()
    {
        RunRoutine(MissileSpeedRoutine());

        float pitch = Random.Range(0.5f * maxShootAngle, maxShootAngle);
        float yaw = Random.Range(0.5f * shootAngleY, shootAngleY);
        if (Random.Range(0f, 1f) > 0.5f) yaw = -yaw;

        Face(targetPos);
        var wantedRotation = thisT.rotation * Quat.Euler(-pitch, yaw, 0);
        float rand = Random.Range(4f, 10f);

        var startPos = thisT.position;
        float totalDist = Vec3.Distance(startPos, targetPos);
        float estimateTime = totalDist / speed;
        float shootTime = Clock.time;

        while (true)
        {
            if (hit) yield break;
            if (target.IsAlive()) targetPos = target!.GetTargetT().position;

            var pos = thisT.position;
            float d = Vec3.Distance(pos, targetPos);
            // Time a straight flight from the launch point to where the target is now would take.
            float a = estimateTime - (totalDist - Vec3.Distance(startPos, targetPos)) / speed;
            float flown = Clock.time - shootTime;

            if (flown > a)
            {
                var dir = targetPos - pos;
                if (dir != Vec3.zero)
                {
                    wantedRotation = Quat.LookRotation(dir);
                    float denom = d * a;
                    float t = denom > 0 ? (flown - a) / denom : 1;
                    thisT.rotation = Quat.Slerp(thisT.rotation, wantedRotation, t);
                }
            }
            else
            {
                thisT.rotation = Quat.Slerp(thisT.rotation, wantedRotation, Clock.fixedDeltaTime * rand);
            }

            if (d < hitThreshold)
            {
                Hit();
                yield break;
            }

            thisT.position += thisT.forward * MathF.Min(speed * Clock.fixedDeltaTime * missileSpeedModifier, d);
            yield return Wait.FixedStep;
        }
    }

    /// <summary>
    /// Eases the missile's speed factor from 0 to 1 over one scaled second. It steps with the flight (fixed steps),
    /// so acceleration and flight time do not depend on the frame rate or time scale.
    /// </summary>
    public IEnumerator<Wait> MissileSpeedRoutine()
    {
        float t = 0;
        while (t < 1)
        {
            missileSpeedModifier = MathF.Sin(MathF.PI / 2 * MathF.Sin(MathF.PI / 2 * t));
            t += Clock.fixedDeltaTime;
            yield return Wait.FixedStep;
        }
        missileSpeedModifier = 1;
    }

    /// <summary>A beam drawn from the muzzle to just short of the target every frame; it hits once its duration is over.</summary>
    public IEnumerator<Wait> BeamRoutine()
    {
        float timeShot = Clock.time;
        while (true)
        {
            if (hit) yield break;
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

            if (Clock.time - timeShot > beamDuration)
            {
                Hit();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>An effect shows up at once and lands where the target stood when it was fired.</summary>
    public IEnumerator<Wait> EffectRoutine()
    {
        yield return Wait.Seconds(EffectDelay);
        Hit();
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
