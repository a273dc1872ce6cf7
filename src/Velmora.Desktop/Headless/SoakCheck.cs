using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Desktop.Headless;

/// <summary>
/// The rules a soak game must keep after every frame: no negative stock or life, the spawn manager's active
/// count equal to its live creeps, no creep counted out twice, no exception or warning; and at the end, on a win,
/// every spawned creep counted out once and none left. Each failure names the seed and frame.
/// </summary>
internal sealed class SoakCheck : IDisposable
{
    /// <summary>Failures kept per game; the rest are only counted, so a broken rule cannot flood the output.</summary>
    public const int KeptFailures = 20;

    readonly World world;
    readonly int seed;
    readonly Action<Unit> onDestroyed;
    readonly Action<UnitCreep> onDestination;
    readonly Action<string, bool> onLine;
    readonly HashSet<Life> countedOut = new(LifeComparer.Instance);
    readonly HashSet<Life> seen = new(LifeComparer.Instance);
    readonly List<UnitCreep> scan = new();
    readonly List<string> warnings = new();
    long frame;
    int errorsSeen;

    public readonly List<string> failures = new();
    public int FailureCount { get; private set; }

    public SoakCheck(World world, int seed)
    {
        this.world = world;
        this.seed = seed;
        onDestroyed = u => { if (u.IsCreep() && u.GetUnitCreep() is UnitCreep c) CountOut(c, "killed"); };
        onDestination = c => { if (c.dead) CountOut(c, "arrived"); };
        onLine = (line, warning) => { if (warning) warnings.Add(line); };
        Unit.onDestroyedE.Subscribe(onDestroyed);
        UnitCreep.onDestinationE.Subscribe(onDestination);
        world.log.LineWritten += onLine;
    }

    // A pooled creep object comes back as another creep: each of its lives counts as a creep of its own.
    readonly record struct Life(UnitCreep creep, int generation)
    {
        public static Life Of(UnitCreep c) => new(c, c.sceneObject.generation);
    }

    sealed class LifeComparer : IEqualityComparer<Life>
    {
        public static readonly LifeComparer Instance = new();
        public bool Equals(Life a, Life b) => ReferenceEquals(a.creep, b.creep) && a.generation == b.generation;
        public int GetHashCode(Life l) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(l.creep), l.generation);
    }

    void CountOut(UnitCreep c, string how)
    {
        seen.Add(Life.Of(c));
        if (!countedOut.Add(Life.Of(c))) Fail($"creep '{c.sceneObject.name}' #{c.instanceID} counted out twice ({how} after already counted)");
    }

    public void Fail(string message)
    {
        FailureCount++;
        if (failures.Count < KeptFailures) failures.Add($"seed {seed} frame {frame}: {message}");
    }

    /// <summary>After each frame of play.</summary>
    public void AfterFrame()
    {
        frame++;
        List<Rsc> stocks = ResourceManager.GetResourceList();
        for (int i = 0; i < stocks.Count; i++)
            if (stocks[i].value < 0) Fail($"stock '{stocks[i].name}' is {stocks[i].value}");
        int life = GameControl.GetPlayerLife();
        if (life < 0) Fail($"life is {life}");

        int live = LiveCreeps();
        SpawnManager? sm = SpawnManager.instance;
        if (sm.IsAlive() && sm!.activeUnitCount != live)
            Fail($"spawn manager counts {sm.activeUnitCount} active creeps, {live} are alive");

        if (world.ErrorCount > errorsSeen)
        {
            Fail($"exception in a hook or routine: {world.LastError?.GetType().Name}: {world.LastError?.Message}");
            errorsSeen = world.ErrorCount;
        }
        if (warnings.Count > 0)
        {
            foreach (string w in warnings) Fail($"warning: {w}");
            warnings.Clear();
        }
    }

    /// <summary>Once the game has ended (or timed out).</summary>
    public void AtEnd(HeadlessSummary summary)
    {
        string result = summary.result;
        int spawned = summary.creepsSpawned;
        if (result == "timeout") Fail("the level did not end in the time allowed");
        if (summary.creepsKilled + summary.creepsArrived > spawned)
            Fail($"{summary.creepsKilled} killed and {summary.creepsArrived} arrived of {spawned} spawned");
        if (result != "won") return;
        if (summary.wavesCleared != summary.waves) Fail($"won with {summary.wavesCleared} of {summary.waves} waves cleared");
        if (summary.creepsKilled + summary.creepsArrived != spawned)
            Fail($"won with {summary.creepsKilled} killed and {summary.creepsArrived} arrived of {spawned} spawned");
        int live = LiveCreeps();
        if (live > 0) Fail($"won with {live} creep(s) still alive");
        foreach (Life l in seen)
            if (!countedOut.Contains(l)) Fail($"won, but creep '{l.creep.sceneObject.name}' #{l.creep.instanceID} was never counted out");
        if (countedOut.Count != spawned) Fail($"won with {spawned} creeps spawned but {countedOut.Count} counted out");
    }

    /// <summary>Spawned creeps still in play: present and not yet dead (a dead one may linger for its animation).</summary>
    int LiveCreeps()
    {
        scan.Clear();
        world.FindAll(scan, includeInactive: true);
        int n = 0;
        for (int i = 0; i < scan.Count; i++)
        {
            UnitCreep c = scan[i];
            if (!c.IsAlive() || c.instanceID < 0) continue;
            seen.Add(Life.Of(c));
            if (!c.dead) n++;
        }
        return n;
    }

    public void Dispose()
    {
        Unit.onDestroyedE.Unsubscribe(onDestroyed);
        UnitCreep.onDestinationE.Unsubscribe(onDestination);
        world.log.LineWritten -= onLine;
    }
}
