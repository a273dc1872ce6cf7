using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Bench;

/// <summary>
/// The bench's side of the "Stress" scene: fills its platforms with towers of every kind, starts the level and
/// keeps a chosen number of creeps (all four kinds, ground and flying) alive by spawning replacements at random
/// points along the four paths, at most <see cref="MaxSpawnsPerFrame"/> a frame, as a wave spawner would. The
/// crowd starts as an even mix and each creep that leaves is replaced by one of its kind, so the mix holds: the
/// tough kinds die less often, and replacing at random would make the crowd drift towards them all run long.
/// </summary>
internal sealed class StressStage : IDisposable
{
    public const string SceneName = "Stress";
    public const int DefaultTowers = 300;
    /// <summary>Replacements per frame at most, so a big count builds up over frames as waves would bring it.</summary>
    public const int MaxSpawnsPerFrame = 250;

    static readonly string[] CreepKinds = ["Creeps/Walker", "Creeps/Runner", "Creeps/Brute", "Creeps/Flyer"];

    readonly World world;
    readonly SceneObject[] creepTemplates = new SceneObject[CreepKinds.Length];
    readonly List<PathTD> paths = new();
    readonly List<float> pathLengths = new();

    // Kinds owed a replacement, in the order their creeps left.
    readonly Queue<int> owed = new();
    readonly Action<Unit> onDestroyed;
    readonly Action<UnitCreep> onArrived;

    public int TargetCreeps;
    public int TowersPlaced { get; private set; }
    public int Spawned { get; private set; }

    public StressStage(World world)
    {
        this.world = world;
        // Counted as the spawn manager counts a creep that leaves: killed, or arrived for good.
        onDestroyed = u => { if (u.GetUnitCreep() is { } c) Owe(c); };
        onArrived = c => { if (c.dead) Owe(c); };
        Unit.onDestroyedE.Subscribe(onDestroyed);
        UnitCreep.onDestinationE.Subscribe(onArrived);
    }

    public void Dispose()
    {
        Unit.onDestroyedE.Unsubscribe(onDestroyed);
        UnitCreep.onDestinationE.Unsubscribe(onArrived);
    }

    void Owe(UnitCreep creep)
    {
        string name = creep.sceneObject.name;
        for (int k = 0; k < creepTemplates.Length; k++)
            if (creepTemplates[k] is { } t && t.name == name) { owed.Enqueue(k); return; }
    }

    /// <summary>Live creeps as the spawn manager counts them (killed and arrived ones leave at once).</summary>
    public static int LiveCreeps => SpawnManager.instance.IsAlive() ? SpawnManager.instance!.activeUnitCount : 0;

    /// <summary>Call once the scene is loaded and one frame has run (the level controller has initialised).</summary>
    public string? Setup(int towers)
    {
        for (int i = 0; i < CreepKinds.Length; i++) creepTemplates[i] = world.assets.LoadTemplate(CreepKinds[i]);
        var found = new List<PathTD>();
        world.FindAll(found);
        foreach (var p in found)
        {
            paths.Add(p);
            pathLengths.Add(p.GetPathDistance(1));
        }
        if (paths.Count == 0) return "the stress scene has no paths";

        BuildManager? bm = BuildManager.instance;
        if (!bm.IsAlive()) return "the stress scene has no build manager";
        List<UnitTower> kinds = bm!.GetTowerList();
        if (kinds.Count == 0) return "the stress scene offers no towers";

        float g = BuildManager.GetGridSize();
        int placed = 0;
        // Round-robin over the platforms so every stretch of every path gets towers of every kind.
        List<PlatformTD> platforms = bm.buildPlatforms;
        int tile = 0;
        while (placed < towers)
        {
            bool any = false;
            for (int k = 0; k < platforms.Count && placed < towers; k++)
            {
                Node pt = platforms[k].node;
                Vec3 scale = Utility.GetWorldScale(pt);
                int tiles = (int)MathF.Round(scale.x / g);
                if (tile >= tiles) continue;
                any = true;
                Vec3 local = new(-scale.x / 2 + g * (tile + 0.5f), 0, 0);
                Vec3 pos = BuildManager.GetTilePos(pt, pt.position + pt.rotation * local);
                UnitTower kind = kinds[placed % kinds.Count];
                SceneObject obj = world.Instantiate(kind.sceneObject, pos, pt.rotation);
                UnitTower? tower = obj.GetComponent<UnitTower>();
                if (tower is null) return $"'{kind.name}' has no UnitTower";
                BuildManager.PreBuildTower(tower);
                placed++;
            }
            if (!any) break;
            tile++;
        }
        TowersPlaced = placed;
        if (placed < towers) return $"the platforms hold only {placed} towers";

        SpawnManager.Spawn();
        return null;
    }

    /// <summary>Tops the live count up towards <see cref="TargetCreeps"/>; call once before each frame.</summary>
    public void Hold()
    {
        int missing = TargetCreeps - LiveCreeps;
        if (missing > MaxSpawnsPerFrame) missing = MaxSpawnsPerFrame;
        for (int i = 0; i < missing; i++) SpawnOne();
    }

    void SpawnOne()
    {
        RandomSource rnd = world.random;
        int p = rnd.Range(0, paths.Count);
        PathTD path = paths[p];
        SceneObject template = creepTemplates[owed.Count > 0 ? owed.Dequeue() : rnd.Range(0, creepTemplates.Length)];

        // A random point along the path, by length, so the crowd spreads over the whole route.
        float at = rnd.Range(0f, pathLengths[p]);
        int count = path.GetPathWPCount();
        int seg = 1;
        Vec3 a = path.wpList[0].position, b = path.wpList[1].position;
        for (; seg < count; seg++)
        {
            a = path.wpList[seg - 1].position;
            b = path.wpList[seg].position;
            float len = Vec3.Distance(a, b);
            if (at <= len || seg == count - 1) break;
            at -= len;
        }
        float segLen = Vec3.Distance(a, b);
        Vec3 pos = segLen > 0 ? a + (b - a) * (MathF.Min(at, segLen) / segLen) : a;

        SceneObject obj = ObjectPoolManager.Spawn(template, pos, Quat.LookRotation(b - a));
        UnitCreep? creep = obj.GetComponent<UnitCreep>();
        if (creep is null) return;
        creep.Init(path, Spawned, -1);
        creep.waypointID = seg;
        creep.distFromDestination = creep.CalculateDistFromDestination();
        SpawnManager.AddDestroyedSpawn(creep);
        Spawned++;
    }
}
