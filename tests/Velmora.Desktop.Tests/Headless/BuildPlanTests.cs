/*
 * Plays short headless plans on the demo level and checks which build and drag-build steps are
 * refused, and with which message. Each test passes its steps to RunPlan, which writes them to a
 * plan file and runs the command in-process with a fixed seed and a limit of 20 simulated seconds.
 * A step refused during play puts a message on stderr and leaves the exit code at 0, whereas a
 * step the plan loader rejects makes the code nonzero.
 */
using System.Text.RegularExpressions;
using Vm.Desktop.Headless;

namespace Vm.Desktop.Tests.Headless;

/// <summary>Building in headless plans on the demo level, in both flows (its pre-placed cannon stands on tile (-9.25, 6.75)).</summary>
[Collection(HeadlessRuns.Name)]
public class BuildPlanTests : HeadlessRunTests
{
    (int code, string stdout, string stderr) RunPlan(string actions) =>
        Run("--headless", "--level", "Level1", "--seed", "5", "--max-seconds", "20", "--plan", PlanOf(actions));

    // Refused builds change nothing: the run with them is the run without them, line for line of the summary.
    [Fact]
    public void Building_on_an_occupied_tile_is_refused_in_both_flows_and_changes_nothing()
    {
        // The tower built here at 0 s occupies the tile that the first two noisy steps then aim
        // at.
        const string core = """{ "at": 0, "action": "build", "tower": "Poison Tower", "tile": [3.25, 4.25] }""";
        var plain = RunPlan(core);
        // The added text opens with a comma because it continues the action list begun in core. A
        // point need not be a tile's centre: (3.4, 4.1) falls on the tile at (3.25, 4.25), and
        // (-9.0, 6.5) on the cannon's at (-9.25, 6.75).
        var noisy = RunPlan(core + """
            , { "at": 0.5, "action": "build", "tower": "Cannon", "tile": [3.4, 4.1] },
            { "at": 1, "action": "drag-build", "tower": "Cannon", "tile": [3.25, 4.25] },
            { "at": 1.5, "action": "drag-build", "tower": 5, "tile": [-9.25, 6.75] },
            { "at": 2, "action": "build", "tower": "Poison Tower", "tile": [-9.0, 6.5] }
            """);

        Assert.Equal(0, noisy.code);
        Assert.Equal(WithoutWallTime(plain.stdout), WithoutWallTime(noisy.stdout));
        Assert.Contains("\"build\" at 0.5s refused: tile (3.4, 4.1) is Unavailable", noisy.stderr);
        Assert.Contains("\"drag-build\" at 1s refused: tile (3.25, 4.25) is Unavailable", noisy.stderr);
        Assert.Contains("\"drag-build\" at 1.5s refused: tile (-9.25, 6.75) is Unavailable", noisy.stderr);
        // The message repeats the point written in the plan, not the tile's centre.
        Assert.Contains("\"build\" at 2s refused: tile (-9, 6.5) is Unavailable", noisy.stderr);
    }

    [Fact]
    public void Builds_beyond_the_stock_are_refused_with_the_games_messages()
    {
        // 150 gold: two frost towers at 45 and a poison tower at 40 leave 20, short of a cannon's 40.
        var run = RunPlan("""
            { "at": 0, "action": "build", "tower": "Frost Tower", "tile": [3.25, 4.25] },
            { "at": 0, "action": "drag-build", "tower": 4, "tile": [4.75, 4.25] },
            { "at": 0, "action": "build", "tower": "Poison Tower", "tile": [1.75, 4.25] },
            { "at": 0.2, "action": "build", "tower": "Cannon", "tile": [6.25, 4.25] },
            { "at": 0.3, "action": "drag-build", "tower": "Cannon", "tile": [6.25, 4.25] }
            """);

        Assert.Equal(0, run.code);
        // All three opening builds must go through, or enough gold would remain for the cannon and
        // the refusals below would not come.
        Assert.DoesNotContain("at 0s refused", run.stderr);
        Assert.Contains("\"build\" at 0.2s refused: Insufficient Resource", run.stderr);
        // In the drag flow the message goes on after the phrase, and the match includes that tail
        // with its spaces.
        Assert.Contains("\"drag-build\" at 0.3s refused: Insufficient Resource   0", run.stderr);
    }

    [Theory]
    [InlineData("""{ "at": 0, "action": "build", "tower": "Ballista", "tile": [3.25, 4.25] }""", "\"build\" at 0s refused: no buildable tower \"Ballista\"")]
    [InlineData("""{ "at": 0, "action": "drag-build", "tower": 42, "tile": [3.25, 4.25] }""", "\"drag-build\" at 0s refused: no buildable tower 42")]
    [InlineData("""{ "at": 0, "action": "build", "tower": "Poison Tower", "tile": [0, 20] }""", "\"build\" at 0s refused: no build platform at (0, 20)")]
    public void Builds_the_level_cannot_take_are_refused(string step, string expected)
    {
        var run = RunPlan(step);
        // A refusal during play does not fail the run.
        Assert.Equal(0, run.code);
        Assert.Contains(expected, run.stderr);
    }

    [Theory]
    [InlineData("""{ "at": 1, "action": "build", "tile": [1, 2] }""", "\"build\" needs \"tower\"")]
    [InlineData("""{ "at": 1, "action": "drag-build", "tower": "Poison Tower" }""", "\"drag-build\" needs \"tile\"")]
    [InlineData("""{ "at": 1, "action": "build", "tower": 1.5, "tile": [1, 2] }""", "\"build\" \"tower\" must be a whole prefab ID")]
    [InlineData("""{ "at": 1, "action": "build", "tower": 1, "tile": [1, 2], "level": 2 }""", "unknown key \"level\"")]
    public void Bad_build_steps_are_refused_when_the_plan_loads(string step, string expected)
    {
        var run = RunPlan(step);
        // These steps are malformed whatever the level holds, so the command fails instead of
        // playing on without them.
        Assert.NotEqual(0, run.code);
        Assert.Contains(expected, run.stderr);
    }
}
