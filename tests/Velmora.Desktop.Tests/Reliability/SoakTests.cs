/*
 * Checks the random player from three sides: the planner, the playing of its plans, and the
 * command line in front of both. PlanFor turns a level and a seed into plan text, which
 * SoakCommand.Play runs and sums up in one line that can be compared. The short soak instead goes
 * through CommandLine.Parse and SoakCommand.Run, as a user's command would, and is judged by exit
 * code and printed text.
 */
using Vm.Desktop.Headless;
using Vm.Desktop.Tests.Headless;
using Vm.Engine.Hosting;

namespace Vm.Desktop.Tests.Reliability;

/// <summary>The random player's games: repeatable to the last count, and keeping the game's rules while they run.</summary>
[Collection(HeadlessRuns.Name)]
public class SoakTests
{
    const string Level = "Level1";

    static string Root => HeadlessHost.FindContentRoot();

    /// <summary>
    /// Probes the level's layout and lets the planner use only action names that PlanActions can
    /// find. A failed probe fails the test with its own message before the layout is used.
    /// </summary>
    static string PlanFor(string level, int seed)
    {
        LevelLayout? layout = LevelLayout.Probe(Root, level, out string? error);
        Assert.True(layout is not null, error);
        return RandomPlanner.Generate(layout!, seed, k => PlanActions.Find(k) is not null);
    }

    [Theory]
    [InlineData(1f, 7)]
    [InlineData(4f, 7)]
    [InlineData(1f, 12)]
    [InlineData(4f, 12)]
    public void The_same_seed_and_plan_give_the_same_summary_three_runs_in_a_row(float speed, int seed)
    {
        // The plan is made once and shared by the three runs, so a difference between their lines
        // can only come from playing it.
        string plan = PlanFor(Level, seed);
        var lines = new List<string>();
        for (int run = 0; run < 3; run++)
        {
            SoakCommand.GameOutcome o = SoakCommand.Play(Root, Level, seed, plan, speed, HeadlessCommand.DefaultMaxSeconds, haveMenu: true, tally: null);
            // Checked before the lines are compared, since three games failing in the same way
            // would also give equal lines.
            Assert.True(o.FailureCount == 0, string.Join("\n", o.Failures));
            lines.Add(o.Line);
        }
        Assert.Equal(lines[0], lines[1]);
        Assert.Equal(lines[0], lines[2]);
    }

    [Fact]
    public void The_planner_writes_the_same_plan_for_the_same_seed_and_another_for_another()
    {
        // Each call probes the level and generates afresh, so this compares two separate
        // generations, not one text with itself.
        Assert.Equal(PlanFor(Level, 3), PlanFor(Level, 3));
        Assert.NotEqual(PlanFor(Level, 3), PlanFor(Level, 4));
    }

    [Fact]
    public void A_short_soak_over_every_level_keeps_every_rule()
    {
        CommandLineResult parsed = CommandLine.Parse(["--soak", "4", "--seed", "100", "--speed", "2"]);
        Assert.True(parsed.Ok, parsed.Error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SoakCommand.Run(parsed.Options, stdout, stderr);
        string text = stdout.ToString();
        Assert.True(code == ExitCodes.Ok, text + stderr);
        // The leading space matters: without it, "10 invariant failure(s)" would match as well.
        Assert.Contains(" 0 invariant failure(s)", text);
        // First throws when no output line starts with "level", which fails the test.
        Assert.Contains("level", text.Split('\n').First(l => l.StartsWith("level", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(new[] { "--soak", "0" }, "--soak expects a whole number of at least 1")]
    [InlineData(new[] { "--soak", "2", "--plan", "p.json" }, "--soak makes its own plans")]
    [InlineData(new[] { "--soak", "2", "--headless", "--level", "Level1" }, "--soak and --headless are separate modes")]
    [InlineData(new[] { "--save-plans", "dir" }, "--save-plans goes with --soak")]
    public void Soak_options_that_do_not_fit_are_refused(string[] args, string expected)
    {
        CommandLineResult parsed = CommandLine.Parse(args);
        Assert.False(parsed.Ok);
        Assert.Contains(expected, parsed.Error);
    }
}
