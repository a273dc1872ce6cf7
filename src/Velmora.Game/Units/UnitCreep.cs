using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Presentation;
using Vm.Game.Waves;

namespace Vm.Game.Units;

/// <summary>An enemy unit: walks its path's waypoints one fixed step at a time and pays a reward when killed.</summary>
public class UnitCreep : Unit
{
    public delegate void DestinationHandler(UnitCreep unit);

    public static readonly Signal<UnitCreep> onDestinationE = new();

    /// <summary>Closer than this to a waypoint counts as being on it.</summary>
    const float ArrivalDistance = 0.005f;

    public bool flying = false;
    [Runtime] public int waveID = 0;
    public int lifeCost = 1;
    public int scoreValue = 1;
    public int lifeValue = 0;
    public List<int> valueRscMin = new();
    public List<int> valueRscMax = new();
    public int valueEnergyGain = 0;
    private Vec3 pathDynamicOffset = Vec3.zero;
    public float rotateSpd = 10;
    public float moveSpeed = 3;
    [Runtime] public PathTD? path;
    [Runtime] public List<Vec3> waypointList = new();
    [Runtime] public int waypointID = 1;
    private UnitCreepAnimation? aniInstance;
    [Runtime] public float distFromDestination = 0;
    // The waypoint walked to, read from the list once per waypoint instead of every step (the list and its
    // array are two more memory reads per creep per step). Keyed by the index and the list it came from.
    int stepWaypointID = -1;
    List<Vec3>? stepWaypointList;
    Vec3 stepWaypoint;
    // Walking a straight leg, the direction to the waypoint normalizes to the same floats nearly every step.
    LookRotationCache heading;

    // The walk reads the unit's node and state and this class's own fields, which the runtime lays out from the
    // node on (references first, in the order declared, then numbers, then the structs, this class's last). The
    // references declared before the node (names, lists, stats, the subclass links) are read by rarer work: the
    // two lines or so they fill are not asked for every step.
    protected override void PrefetchOwnLinesForFixedUpdate() => MemoryHint.PrefetchBetween(ref thisT, ref heading);

    protected override void OnCreate()
    {
        SetSubClass(this);
        stepWaypointID = -1;
        base.OnCreate();
        // A creep must be hittable and found by range queries even when its template has no collider.
        if (GetComponent<Collider>() is null) sceneObject.AddComponent<SphereCollider>();
    }

    public void Init(PathTD p, int ID, int wID)
    {
        Init();
        path = p;
        instanceID = ID;
        waveID = wID;
        float x = Random.Range(-p.dynamicOffset, p.dynamicOffset);
        float z = Random.Range(-p.dynamicOffset, p.dynamicOffset);
        pathDynamicOffset = new Vec3(x, 0, z);
        thisT.position += pathDynamicOffset;
        waypointID = 1;
        path.GetWaypointList(waypointList);
        stepWaypointID = -1;
        distFromDestination = CalculateDistFromDestination();
    }

    public Vec3 GetPathDynamicOffset() => pathDynamicOffset;

    protected override void OnFixedUpdate()
    {
        base.OnFixedUpdate();
        if (stunned || dead) return;
        if (!path.IsAlive()) return;
        if (waypointID != stepWaypointID || !ReferenceEquals(waypointList, stepWaypointList))
        {
            if (waypointID >= waypointList.Count) return;
            stepWaypoint = waypointList[waypointID];
            stepWaypointID = waypointID;
            stepWaypointList = waypointList;
        }
        if (MoveToPoint(stepWaypoint))
        {
            waypointID += 1;
            if (waypointID >= path!.GetPathWPCount()) ReachDestination();
        }
    }

    /// <summary>
    /// One step towards a waypoint. True only when the creep was already there as the step began,
    /// so a creep spends one step at each waypoint before turning to the next.
    /// </summary>
    public bool MoveToPoint(Vec3 point)
    {
        Vec3 goal = point + pathDynamicOffset;
        Vec3 pos = thisT.position;
        float d = Vec3.Distance(pos, goal);
        if (d < ArrivalDistance) return true;

        if (moveSpeed > 0)
            thisT.rotation = Quat.Slerp(thisT.rotation, heading.LookRotation(goal - pos), rotateSpd * Clock.deltaTime);

        float step = moveSpeed * slowMultiplier * Clock.fixedDeltaTime;
        thisT.position = step >= d ? goal : pos + (goal - pos) * (MathF.Max(0, step) / d);
        distFromDestination -= step;
        return false;
    }

    public void ReachDestination()
    {
        if (path.IsAlive() && path!.loop)
        {
            // A looping creep stays in play and costs life on every lap.
            onDestinationE.Raise(this);
            waypointID = path.GetLoopPoint();
            waypointList = path.GetWaypointList();
            return;
        }

        dead = true;
        onDestinationE.Raise(this);
        float delay = aniInstance.IsAlive() ? aniInstance!.PlayDestination() : 0;
        RunAfter(delay, static c => ObjectPoolManager.Unspawn(c.thisObj), this);
    }

    /// <summary>Pays the random kill reward and returns how long the death animation needs.</summary>
    public float CreepDestroyed()
    {
        // Listeners of the resource change read the list during the call, so one list per thread serves every kill.
        var reward = rewardScratch ??= new List<int>();
        reward.Clear();
        for (int i = 0; i < valueRscMin.Count; i++)
        {
            int max = i < valueRscMax.Count ? valueRscMax[i] : valueRscMin[i];
            reward.Add(Random.Range(valueRscMin[i], max));
        }
        ResourceManager.GainResource(reward, null, true);
        return aniInstance.IsAlive() ? aniInstance!.PlayDead() : 0;
    }

    [ThreadStatic] static List<int>? rewardScratch;

    public void SetAnimationComponent(UnitCreepAnimation ani) => aniInstance = ani;

    /// <summary>Call after changing <see cref="moveSpeed"/> (or the unit's slow or stun) so the walk animation follows it.</summary>
    public void SpeedChanged()
    {
        if (aniInstance.IsAlive()) aniInstance!.OnCreepSpeedChanged();
    }

    public void Hit()
    {
        if (aniInstance.IsAlive()) aniInstance!.PlayHit();
    }

    public float GetMoveSpeed() => moveSpeed * slowMultiplier;

    public float _GetDistFromDestination() => distFromDestination;

    /// <summary>
    /// Distance estimate at spawn; the stretch beyond the next waypoint counts twice, which is harmless
    /// because it is only ever compared between creeps.
    /// </summary>
    public float CalculateDistFromDestination()
    {
        if (waypointID >= waypointList.Count) return 0;
        float d = Vec3.Distance(thisT.position, waypointList[waypointID]);
        for (int i = waypointID; i < waypointList.Count - 1; i++) d += Vec3.Distance(waypointList[i], waypointList[i + 1]);
        if (path.IsAlive()) d += path!.GetPathDistance(waypointID + 1);
        return d;
    }
}
