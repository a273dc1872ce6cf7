/*
 * Checks path geometry, loop handling, the drawn path line and the moving indicator on one small
 * three-point path. ThreePoints builds its JSON, WaveLevel loads it, and the tests read the
 * resulting PathTD or step the host and look at the scene. The expected numbers come from the
 * segment lengths, 5 from A to B and 6 from B to C.
 */
using Vm.Engine;
using Vm.Game.Waves;
using static Vm.Game.Tests.Waves.WaveLevel;

namespace Vm.Game.Tests.Waves;

public class PathTests
{
    /// <summary>
    /// The added text lands inside the PathTD component right after dynamicOffset, so it must begin
    /// with a comma to keep the JSON valid.
    /// </summary>
    static string ThreePoints(string more = "") =>
        """{ "name": "Path", "components": [ { "type": "PathTD", "wpList": ["Path/A", "Path/B", "Path/C"], "dynamicOffset": 0 """ + more +
        """ } ], "children": [ { "name": "A", "position": [0, 0, 0] }, { "name": "B", "position": [3, 0, 4] }, { "name": "C", "position": [3, 0, 10] } ] }""";

    /// <summary>
    /// Waypoint 1 counts from A, 5 + 6 = 11; waypoint 2 counts from B, 6; waypoint 3 is already the
    /// end, 0.
    /// </summary>
    [Theory]
    [InlineData(1, 11f)]
    [InlineData(2, 6f)]
    [InlineData(3, 0f)]
    public void Path_distance_runs_from_the_waypoint_before_to_the_end(int wpID, float expected)
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: ThreePoints(", \"createPathLine\": false"));
        Assert.Equal(expected, level.World.FindFirst<PathTD>()!.GetPathDistance(wpID), 4);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 9)]
    public void Init_pulls_the_loop_point_into_the_list_only_on_a_looping_path(bool loop, int expected)
    {
        // The booleans are written out by hand because C# would format them as "True" and "False",
        // which JSON rejects. Index 9 is beyond the list: a looping path pulls it back to 2, the
        // last waypoint, and other paths leave it at 9.
        string more = $", \"createPathLine\": false, \"loop\": {(loop ? "true" : "false")}, \"loopPoint\": 9";
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: ThreePoints(more));
        Assert.Equal(expected, level.World.FindFirst<PathTD>()!.GetLoopPoint());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_path_line_has_a_marker_per_waypoint_and_a_segment_per_pair(bool create)
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: ThreePoints($", \"createPathLine\": {(create ? "true" : "false")}"));
        level.Host.Step();
        Node path = level.World.FindFirst<PathTD>()!.node;
        Node? lineRoot = path.Find("PathLine");
        if (!create)
        {
            Assert.Null(lineRoot);
            return;
        }
        Assert.NotNull(lineRoot);
        Assert.Equal(3, lineRoot!.Children.Count(c => c.sceneObject.name.StartsWith("PathPoint", StringComparison.Ordinal)));
        var segments = new List<LineRenderer>();
        lineRoot.sceneObject.GetComponentsInChildren(segments);
        Assert.Equal(2, segments.Count);
        Assert.Equal((Vec3.zero, new Vec3(3, 0, 4)), (segments[0].start, segments[0].end));
        Assert.Equal((new Vec3(3, 0, 4), new Vec3(3, 0, 10)), (segments[1].start, segments[1].end));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_indicator_runs_the_path_and_starts_over_or_carries_on_to_the_loop_point(bool loop)
    {
        string more = $", \"createPathLine\": false, \"loop\": {(loop ? "true" : "false")}, \"loopPoint\": 1";
        const string indicator = """{ "name": "Indicator", "components": [ { "type": "ParticleEmitter", "lifetime": 100 }, { "type": "PathIndicator", "path": "Path", "pSystem": "Indicator", "delayBeforeStart": 0.5, "speed": 20, "updateRate": 0.1 } ] }""";
        using var level = new WaveLevel(WaveList(Wave(Sub())), path: ThreePoints(more), extraObjects: indicator);
        level.Host.Step();
        Node t = level.World.FindObject("Indicator")!.node;
        var emitter = t.sceneObject.GetComponent<ParticleEmitter>()!;
        // With the emitter's own rate at 0, the particles counted below come from the indicator.
        // Their lifetime of 100 keeps them from expiring during the test.
        Assert.Equal(0, emitter.emissionRate);

        // Still within the 0.5 s start delay, so nothing has moved or been emitted.
        level.Host.StepSeconds(0.45f);
        Assert.Equal(Vec3.zero, t.position);
        Assert.Equal(0, emitter.ParticleCount);

        // 11 units at 20 per second: past the end after about 0.6 s of travel.
        level.Host.StepSeconds(0.7f);
        // About 0.65 s of travel at one particle per 0.1 s gives six or seven; the range allows
        // for frame rounding.
        Assert.InRange(emitter.ParticleCount, 5, 8);
        // That travel is 13 units, 2 beyond the end. A looping indicator is then on its way from C
        // back to B, within their 6 units and above z = 4; otherwise it has restarted at A and is
        // still short of B.
        if (loop) Assert.True(Vec3.Distance(t.position, new Vec3(3, 0, 4)) < 6.1f && t.position.z > 4);
        else Assert.True(t.position.z < 4, "back near the spawn point, got " + t.position);
    }
}
