using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.Waves;

/// <summary>
/// A route for creeps: waypoint nodes from the spawn point (first) to the destination (last).
/// Every query reads the nodes' current world positions.
/// </summary>
public class PathTD : Component, ILevelCheck
{
    public const string PathLineTemplate = "ScenePrefab/PathLine";
    public const string PathPointTemplate = "ScenePrefab/PathPoint";

    public List<Node> wpList = new();
    public bool createPathLine = true;
    public float dynamicOffset = 1.0f;
    public bool loop = false;
    public int loopPoint = 0;
    public bool showGizmo = true;
    public Color4 gizmoColor = new(0, 0, 1, 1);

    /// <summary>Run once by the level controller before any creep exists.</summary>
    public void Init()
    {
        if (loop) loopPoint = Math.Min(wpList.Count - 1, loopPoint);
    }

    /// <summary>A fresh list of the waypoints' world positions, owned by the caller.</summary>
    public List<Vec3> GetWaypointList()
    {
        var list = new List<Vec3>(wpList.Count);
        GetWaypointList(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the waypoint positions, replacing what it held (spawning reuses the creep's list).</summary>
    public void GetWaypointList(List<Vec3> into)
    {
        into.Clear();
        for (int i = 0; i < wpList.Count; i++) into.Add(wpList[i].position);
    }

    public int GetPathWPCount() => wpList.Count;

    public Node GetSpawnPoint() => wpList[0];

    public int GetLoopPoint() => loopPoint;

    /// <summary>Length of the path from waypoint wpID − 1 to the end; GetPathDistance(1) is the whole path.</summary>
    public float GetPathDistance(int wpID)
    {
        float d = 0;
        for (int i = Math.Max(1, wpID); i < wpList.Count; i++)
            d += Vec3.Distance(wpList[i - 1].position, wpList[i].position);
        return d;
    }

    /// <summary>Creeps need two waypoints to walk between and a loop point inside the list.</summary>
    public void CheckLevel(List<string> errors)
    {
        int live = 0;
        for (int i = 0; i < wpList.Count; i++)
        {
            if (wpList[i].IsAlive()) live++;
            else errors.Add(LevelValidator.Message(this, $"wpList[{i}]", "is not set: expected a waypoint node"));
        }
        if (live < 2)
            errors.Add(LevelValidator.Message(this, "wpList", $"has {live} waypoint{(live == 1 ? "" : "s")}: a path needs at least 2"));
        if (loopPoint < 0)
            errors.Add(LevelValidator.Message(this, "loopPoint", $"is {loopPoint}: expected 0 or more"));
    }

    protected override void OnStart()
    {
        if (createPathLine) CreatePathLine();
    }

    /// <summary>One marker per waypoint and one segment per consecutive pair, under a child named "PathLine".</summary>
    public void CreatePathLine()
    {
        SceneObject lineRoot = world.CreateObject("PathLine");
        lineRoot.node.position = node.position;
        lineRoot.node.SetParent(node);

        SceneObject? lineTemplate = Assets.TryLoadTemplate(PathLineTemplate);
        SceneObject? pointTemplate = Assets.TryLoadTemplate(PathPointTemplate);
        if (lineTemplate is null || pointTemplate is null) return;

        Vec3 previous = Vec3.zero;
        for (int i = 0; i < wpList.Count; i++)
        {
            if (!wpList[i].IsAlive()) continue;
            Vec3 pos = wpList[i].position;
            SceneObject point = world.Instantiate(pointTemplate, pos, Quat.identity);
            point.node.SetParent(lineRoot.node);
            if (i > 0)
            {
                SceneObject segment = world.Instantiate(lineTemplate, previous, Quat.identity);
                LineRenderer? line = segment.GetComponent<LineRenderer>();
                if (line is not null)
                {
                    line.start = previous;
                    line.end = pos;
                }
                segment.node.SetParent(lineRoot.node);
            }
            previous = pos;
        }
    }
}
