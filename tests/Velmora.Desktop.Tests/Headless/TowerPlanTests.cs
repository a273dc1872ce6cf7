/*
 * Exercises the plan steps that act on standing towers: upgrade, sell and priority, along with
 * builds on taken tiles. RunPlan plays the given steps on the demo level with a fixed seed, and
 * the tests read the refusals from stderr or compare the summary with that of a quieter run.
 * Timing carries much of the meaning, since the same step is answered differently while a tower is
 * under construction, being sold or gone. Towers are named by instance ID or by tile.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Vm.Desktop.Headless;
using Vm.Engine.Hosting;

namespace Vm.Desktop.Tests.Headless;

/// <summary>Upgrading, selling and target priority in headless plans on the demo level (tower 1 is its pre-placed cannon).</summary>
[Collection(HeadlessRuns.Name)]
public class TowerPlanTests : HeadlessRunTests
{
    (int code, string stdout, string stderr) RunPlan(string actions, string extra = "")
    {
        // An empty extra has to become an empty array, because splitting "" yields one empty
        // string, which would reach the parser as an argument.
        return Run(["--headless", "--level", "Level1", "--seed", "3", "--plan", PlanOf(actions), .. extra == "" ? Array.Empty<string>() : extra.Split(' ')]);
    }

    [Fact]
    public void The_committed_plan_builds_upgrades_and_sells_and_wins_the_demo_level()
    {
        string plan = Path.Combine(HeadlessHost.FindContentRoot(), "plans", "Level1.json");
        var run = Run("--headless", "--level", "Level1", "--seed", "1", "--plan", plan);

        Assert.Equal(0, run.code);
        Assert.Equal("won", Summary(run.stdout).GetProperty("result").GetString());
        // One refused step would mean that the plan no longer fits the level, even if it still
        // won.
        Assert.DoesNotContain("refused", run.stderr);
        string text = File.ReadAllText(plan);
        // Makes sure the win really rests on a plan that uses all three actions, should someone
        // edit it.
        foreach (string action in new[] { "\"build\"", "\"upgrade\"", "\"sell\"" }) Assert.Contains(action, text);
    }

    // Refused actions change nothing: the run with them is the run without them, line for line of the summary.
    [Fact]
    public void Selling_twice_or_upgrading_during_construction_pays_and_refunds_once()
    {
        // The pre-placed cannon holds ID 1, so the tower built here gets ID 2, which the later
        // steps use.
        const string core = """
            { "at": 0, "action": "build", "tower": "Poison Tower", "tile": [3.25, 4.25] },
            { "at": 4, "action": "sell", "tower": 2 }
            """;
        var plain = RunPlan(core);
        // Each extra step meets tower 2 in another state: at 0.3 s it is still being built, at 4.2
        // s and 4.4 s the sale begun at 4 s is under way, and by 8 s it is gone. The step at 4.4 s
        // names it by tile, yet the refusal still reports its ID.
        var noisy = RunPlan(core + """
            , { "at": 0.3, "action": "upgrade", "tower": 2 },
            { "at": 4.2, "action": "sell", "tower": 2 },
            { "at": 4.4, "action": "upgrade", "tile": [3.25, 4.25] },
            { "at": 8, "action": "sell", "tower": 2 }
            """);

        // A second refund or a charge for the refused upgrade must not leave a trace in the
        // summary.
        Assert.Equal(WithoutWallTime(plain.stdout), WithoutWallTime(noisy.stdout));
        Assert.Contains("\"upgrade\" at 0.3s refused: tower 2 is under construction", noisy.stderr);
        Assert.Contains("\"sell\" at 4.2s refused: tower 2 is being sold", noisy.stderr);
        Assert.Contains("\"upgrade\" at 4.4s refused: tower 2 is being sold", noisy.stderr);
        Assert.Contains("\"sell\" at 8s refused: no tower with instance ID 2", noisy.stderr);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("drag-build")]
    public void A_second_build_on_an_occupied_tile_is_refused_and_spends_nothing(string action)
    {
        const string first = """{ "at": 0, "action": "build", "tower": "Poison Tower", "tile": [3.25, 4.25] }""";
        var plain = RunPlan(first);
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        var twice = RunPlan(first + $$""", { "at": 2, "action": "{{action}}", "tower": "Cannon", "tile": [3.25, 4.25] }""");

        Assert.Equal(WithoutWallTime(plain.stdout), WithoutWallTime(twice.stdout));
        Assert.Contains($"\"{action}\" at 2s refused: tile (3.25, 4.25) is Unavailable", twice.stderr);
    }

    [Fact]
    public void Upgrades_stop_at_the_last_level_and_without_resources_with_the_games_messages()
    {
        // The upgrades at 1 s and 3 s take tower 1 to its last level. At 3.5 s the second is still
        // under construction, which is reported first; by 6 s it is done and the maximum-level
        // message appears. The steps at 7 s cover an unknown ID, a point off any platform and a
        // platform tile with no tower.
        var run = RunPlan("""
            { "at": 1, "action": "upgrade", "tower": 1 },
            { "at": 3, "action": "upgrade", "tower": 1 },
            { "at": 3.5, "action": "upgrade", "tower": 1 },
            { "at": 6, "action": "upgrade", "tower": 1 },
            { "at": 7, "action": "upgrade", "tower": 9 },
            { "at": 7, "action": "sell", "tile": [0, 20] },
            { "at": 7, "action": "sell", "tile": [-12.25, 5.25] }
            """);

        Assert.DoesNotContain("at 1s refused", run.stderr);
        Assert.DoesNotContain("at 3s refused", run.stderr);
        Assert.Contains("\"upgrade\" at 3.5s refused: tower 1 is under construction", run.stderr);
        Assert.Contains("\"upgrade\" at 6s refused: Tower is at maximum level!", run.stderr);
        Assert.Contains("\"upgrade\" at 7s refused: no tower with instance ID 9", run.stderr);
        Assert.Contains("\"sell\" at 7s refused: no build platform at (0, 20)", run.stderr);
        Assert.Contains("\"sell\" at 7s refused: no tower at tile (-12.25, 5.25)", run.stderr);
    }

    [Fact]
    public void Upgrade_without_the_resources_is_refused_with_insufficient_resource()
    {
        // The builds cost 45 + 45 + 40 = 130 of the 150 gold, leaving 20, which is too little for
        // the cannon's upgrade at 3 s.
        var run = RunPlan("""
            { "at": 0, "action": "build", "tower": "Frost Tower", "tile": [3.25, 4.25] },
            { "at": 0, "action": "build", "tower": "Frost Tower", "tile": [4.75, 4.25] },
            { "at": 0, "action": "build", "tower": "Poison Tower", "tile": [6.25, 4.25] },
            { "at": 3, "action": "upgrade", "tower": 1 }
            """);
        Assert.Contains("\"upgrade\" at 3s refused: Insufficient Resource", run.stderr);
    }

    /// <summary>
    /// Upgrade and sell take a tower ID or a tile, but not both and not neither; the second and
    /// third cases break that rule from either side.
    /// </summary>
    [Theory]
    [InlineData("""{ "at": 1, "action": "priority", "tower": 1, "value": "Fastest" }""", "\"priority\" \"value\" must be one of Nearest, Weakest, Toughest, First, Random")]
    [InlineData("""{ "at": 1, "action": "sell" }""", "\"sell\" needs either \"tower\": a tower instance ID, or \"tile\"")]
    [InlineData("""{ "at": 1, "action": "upgrade", "tower": 1, "tile": [1, 2] }""", "\"upgrade\" needs either")]
    [InlineData("""{ "at": 1, "action": "upgrade", "tower": 1.5 }""", "\"upgrade\" \"tower\" must be a whole tower instance ID")]
    public void Bad_tower_steps_are_refused_when_the_plan_loads(string step, string expected)
    {
        var run = RunPlan(step);
        // A nonzero code marks a plan rejected on loading, unlike the refusals during play above.
        Assert.NotEqual(0, run.code);
        Assert.Contains(expected, run.stderr);
    }

    [Fact]
    public void Priority_switches_by_tile_or_to_a_named_value_without_refusal()
    {
        // Without a value the step still switches the priority, and setting the value a tower
        // already has is accepted, as the repeated last step shows.
        var run = RunPlan("""
            { "at": 1, "action": "priority", "tile": [-9.25, 6.75] },
            { "at": 1, "action": "priority", "tower": 1, "value": "Toughest" },
            { "at": 1, "action": "priority", "tower": 1, "value": "Toughest" }
            """);
        Assert.Equal(0, run.code);
        Assert.DoesNotContain("refused", run.stderr);
    }
}
