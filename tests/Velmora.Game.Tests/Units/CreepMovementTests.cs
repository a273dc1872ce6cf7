/*
 * Moves single creeps along a small path with one corner and checks stepping, arrival, remaining
 * distance, stun, regeneration and kill rewards. Each test builds a WaveLevel, steps the host once
 * so the level is running, and then spawns its creep through SpawnOn. Some tests call MoveToPoint
 * directly to examine one step, while others let the host's clock drive the creep and read its
 * state or the recorded signals.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Tests.Waves;
using Vm.Game.Units;
using Vm.Game.Waves;
using static Vm.Game.Tests.Waves.WaveLevel;

namespace Vm.Game.Tests.Units;

public class CreepMovementTests
{
    /// <summary>
    /// Two legs of 10 units with a right angle at B. The zero offset keeps creeps exactly on the
    /// waypoints, which the position checks need. The loop test edits this text by exact match, so
    /// respelling the dynamicOffset entry would silently leave that test without its loop settings.
    /// </summary>
    const string CornerPath =
        """{ "name": "Path", "components": [ { "type": "PathTD", "wpList": ["Path/A", "Path/B", "Path/C"], "dynamicOffset": 0, "createPathLine": false } ], "children": [ { "name": "A", "position": [0, 0, 0] }, { "name": "B", "position": [10, 0, 0] }, { "name": "C", "position": [10, 0, 10] } ] }""";

    /// <summary>
    /// Takes a creep from the pool and initialises it on the path by hand, independent of the wave
    /// spawner. The level must have been stepped once before.
    /// </summary>
    static UnitCreep SpawnOn(WaveLevel level, string template = "Creeps/Test")
    {
        PathTD path = level.World.FindFirst<PathTD>()!;
        Node spawn = path.GetSpawnPoint();
        SceneObject obj = ObjectPoolManager.Spawn(level.World.assets.LoadTemplate(template), spawn.position, spawn.rotation);
        UnitCreep creep = obj.GetComponent<UnitCreep>()!;
        creep.Init(path, 0, 0);
        return creep;
    }

    /// <summary>
    /// The limit lies at 0.005. At 0.004 the call reports arrival and leaves the creep where it is;
    /// at 0.006 it moves the creep onto the point but still returns false.
    /// </summary>
    [Theory]
    [InlineData(0.004f, true, 0f)]
    [InlineData(0.006f, false, 0.006f)]
    public void Arrival_is_recognised_within_half_a_hundredth_and_costs_no_move(float distance, bool arrived, float moved)
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: CornerPath);
        level.Host.Step();
        UnitCreep creep = SpawnOn(level);
        Assert.Equal(arrived, creep.MoveToPoint(new Vec3(distance, 0, 0)));
        Assert.Equal(moved, creep.thisT.position.x, 5);
    }

    /// <summary>
    /// First case: 3 × 0.5 × 0.02 = 0.03 for both the move and the fall in distance. Second case:
    /// the step would be 0.06 but only 0.01 is left, so the creep stops at the point while
    /// distFromDestination still drops by 0.06.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f, 0.02f, 5f, 0.03f, 0.03f)]
    [InlineData(3f, 1f, 0.02f, 0.01f, 0.01f, 0.06f)]
    public void A_step_moves_speed_times_slow_times_step_never_past_the_point_and_always_counts_the_full_step(
        float speed, float slow, float fixedStep, float distance, float moved, float distanceFall)
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: CornerPath);
        level.Host.Step();
        UnitCreep creep = SpawnOn(level);
        creep.moveSpeed = speed;
        if (slow < 1) creep.ApplySlow(new Slow(slow, 100));
        level.World.clock.fixedDeltaTime = fixedStep;
        float before = creep.distFromDestination;

        Assert.False(creep.MoveToPoint(new Vec3(distance, 0, 0)));
        Assert.Equal(moved, creep.thisT.position.x, 5);
        Assert.Equal(distanceFall, before - creep.distFromDestination, 5);
    }

    [Fact]
    public void The_remaining_distance_at_spawn_counts_the_stretch_beyond_the_next_waypoint_twice()
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: CornerPath);
        level.Host.Step();
        // The legs A to B and B to C are 10 each, so the value is 10 + 2 × 10 = 30.
        Assert.Equal(30, SpawnOn(level).distFromDestination, 4);
    }

    [Fact]
    public void A_stunned_creep_regenerates_but_does_not_move()
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: CornerPath, creep: TestCreep + ", \"HPRegenRate\": 5, \"HPStaggerDuration\": 0");
        level.Host.Step();
        UnitCreep creep = SpawnOn(level);
        // Starting from 5, half a second at 5 per second gives about 7.5, clearly above 6. The
        // stun lasts 1 second, so the second wait leaves about half a second for walking.
        creep.HP = 5;
        creep.ApplyStun(1);
        level.Host.StepSeconds(0.5f);
        Assert.Equal(Vec3.zero, creep.thisT.position);
        Assert.True(creep.HP > 6);
        level.Host.StepSeconds(1f);
        Assert.True(creep.thisT.position.x > 1);
    }

    [Fact]
    public void The_kill_reward_is_drawn_per_resource_from_min_inclusive_to_max_exclusive()
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: CornerPath, creep: """ "valueRscMin": [5, 0], "valueRscMax": [5, 3], "stats": [ {} ] """);
        level.Host.Step();
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            int before = ResourceManager.GetResourceList()[1].value;
            SpawnOn(level).ApplyDamage(1000);
            seen.Add(ResourceManager.GetResourceList()[1].value - before);
        }
        // Equal bounds of 5 pay exactly 5, so 40 kills give 200, counted from an empty stock.
        Assert.Equal(200, ResourceManager.GetResourceList()[0].value);
        // Forty draws make it extremely unlikely that one of the three values never turns up; 3
        // itself must not.
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(x => x));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_last_waypoint_a_creep_finishes_or_walks_on_from_the_loop_point(bool loop)
    {
        string path = CornerPath.Replace("\"dynamicOffset\": 0", $"\"dynamicOffset\": 0, \"loop\": {(loop ? "true" : "false")}, \"loopPoint\": 1");
        using var rec = new WaveSignals();
        using var level = new WaveLevel(WaveList(Wave(Sub())), "\"playerLife\": 100", path: path);
        level.Host.Step();
        UnitCreep creep = SpawnOn(level);
        level.StepUntil(() => rec.arrived.Count == 1, 10);

        Assert.Equal(new Vec3(10, 0, 10), creep.thisT.position);
        // When the path doesn't loop, the creep is already marked dead while the arrival signal is
        // being raised, so listeners can tell the two cases apart.
        Assert.Equal(!loop, rec.arrived[0].deadAtSignal);
        Assert.Equal(!loop, creep.dead);
        if (loop)
        {
            // The creep heads for B again and must walk back to C to raise the second arrival.
            Assert.Equal(1, creep.waypointID);
            level.StepUntil(() => rec.arrived.Count == 2, 10);
            Assert.True(creep.IsAlive());
        }
        else
        {
            level.Host.StepFrames(2);
            Assert.False(creep.IsAlive());
            // Reaching the end removes the creep without raising the destroyed signal.
            Assert.Empty(rec.destroyed);
        }
    }
}
