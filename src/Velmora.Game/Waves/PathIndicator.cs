using Vm.Engine;

namespace Vm.Game.Waves;

/// <summary>Shows a path's route and direction by moving a particle emitter along it, leaving a dotted trail.</summary>
public class PathIndicator : Component
{
    /// <summary>Closer than this to a waypoint counts as arrived.</summary>
    const float ArrivalDistance = 0.1f;

    public PathTD? path;
    public ParticleEmitter? pSystem;
    private Node? indicatorT;
    public float delayBeforeStart = 2;
    public float speed = 5;
    public float updateRate = 0.1f;
    private List<Vec3> waypointList = new();
    private int waypointID = 1;

    protected override void OnStart()
    {
        if (!path.IsAlive() || !pSystem.IsAlive()) return;
        indicatorT = pSystem!.node;
        pSystem.emissionRate = 0;
        waypointList = path!.GetWaypointList();
        if (waypointList.Count < 2) return;
        StartRoutine(Move());
    }

    IEnumerator<Wait> Move()
    {
        Reset(true);
        yield return Wait.Seconds(delayBeforeStart);
        StartRoutine(EmitRoutine());
        while (true)
        {
            if (waypointID < waypointList.Count && MoveToPoint(waypointList[waypointID]))
            {
                waypointID += 1;
                if (waypointID >= path!.GetPathWPCount()) Reset(false);
            }
            yield return Wait.NextFrame;
        }
    }

    bool MoveToPoint(Vec3 point)
    {
        Node t = indicatorT!;
        Vec3 delta = point - t.position;
        float d = delta.magnitude;
        if (d > 0) t.rotation = Quat.LookRotation(delta);
        t.position += t.forward * MathF.Min(speed * Clock.deltaTime, d);
        return d < ArrivalDistance;
    }

    /// <summary>A looping path carries on from its end to the loop waypoint; otherwise back to the spawn point.</summary>
    void Reset(bool initial)
    {
        if (!path!.loop || initial)
        {
            waypointID = 1;
            indicatorT!.position = path.GetSpawnPoint().position;
        }
        else
        {
            waypointID = path.loopPoint;
        }
    }

    IEnumerator<Wait> EmitRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(updateRate);
            pSystem!.startRotation = 0;
            pSystem.Emit(1);
        }
    }
}
