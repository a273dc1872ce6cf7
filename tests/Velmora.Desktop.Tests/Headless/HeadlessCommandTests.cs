/*
 * Runs the headless command inside the test process and checks its contract: exit code, summary
 * line on stdout and messages on stderr. Most tests go through Run of the base class, which parses
 * the arguments, requires the parse to succeed and captures both streams; Summary then reads the
 * last stdout line as JSON. Tests of whole games compare two runs or look at single summary
 * values, while tests of bad input expect a nonzero code and one error line. The last tests stop
 * at CommandLine.Parse and play nothing.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Vm.Desktop.Headless;

namespace Vm.Desktop.Tests.Headless;

/// <summary>The headless command played in-process on the real demo level.</summary>
[Collection(HeadlessRuns.Name)]
public class HeadlessCommandTests : HeadlessRunTests
{
    /// <summary>
    /// Removes simulated as well as wall time, for comparing runs that should differ only in how
    /// long they took. The commas around the removed pairs stay, which does no harm as both sides
    /// are treated alike.
    /// </summary>
    static string WithoutTimes(string stdout) =>
        Regex.Replace(LastLine(stdout), "\"(wall|sim)Seconds\":[0-9.]+", "");

    [Fact]
    public void The_same_seed_gives_the_same_summary_apart_from_wall_time()
    {
        var first = Run("--headless", "--level", "Level1", "--seed", "7");
        var second = Run("--headless", "--level", "Level1", "--seed", "7");
        Assert.Equal(0, first.code);
        // The whole of stdout is compared here, not just the summary line, so anything else the
        // command prints must also be the same for the same seed.
        Assert.Equal(Regex.Replace(first.stdout, "\"wallSeconds\":[0-9.]+", ""), Regex.Replace(second.stdout, "\"wallSeconds\":[0-9.]+", ""));

        JsonElement s = Summary(first.stdout);
        // Nobody builds a tower, and the one pre-placed tower cannot hold the level alone.
        Assert.Equal("lost", s.GetProperty("result").GetString());
        Assert.Equal(0, s.GetProperty("life").GetInt32());
        Assert.Equal(8, s.GetProperty("waves").GetInt32());
        Assert.True(s.GetProperty("creepsKilled").GetInt32() < s.GetProperty("creepsSpawned").GetInt32());
        Assert.True(s.GetProperty("creepsArrived").GetInt32() > 0);
        Assert.Equal(7, s.GetProperty("seed").GetInt32());
        // The comparison covers order and count as well as the names.
        Assert.Equal(new[] { "Gold", "Crystal" }, s.GetProperty("resources").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_pause_holds_the_game_and_resume_carries_on_where_it_stood()
    {
        var plain = Run("--headless", "--level", "Level1");
        // Plan times keep counting while the game is paused, otherwise the resume at 25 s would
        // never come due. The second resume, at 26 s, finds the game already running and is there
        // to be refused.
        string plan = WritePlan("""{ "actions": [ { "at": 5, "action": "pause" }, { "at": 25, "action": "resume" }, { "at": 26, "action": "resume" } ] }""");
        var paused = Run("--headless", "--level", "Level1", "--plan", plan);

        // Neither run names a seed, so this also needs the default seed to be the same from run to
        // run.
        Assert.Equal(WithoutTimes(plain.stdout), WithoutTimes(paused.stdout));
        double extra = Summary(paused.stdout).GetProperty("simSeconds").GetDouble() - Summary(plain.stdout).GetProperty("simSeconds").GetDouble();
        // The pause lasts from 5 s to 25 s and so adds 20 simulated seconds, with 0.1 s of slack
        // either way.
        Assert.InRange(extra, 19.9, 20.1);
        // The index in the message counts from 0, so actions[2] is the third step.
        Assert.Contains("plan actions[2] \"resume\" at 26s refused: the game is not paused", paused.stderr);
    }

    [Fact]
    public void Speed_plays_the_same_level_in_less_simulated_time_and_a_plan_at_the_same_moments()
    {
        var plain = Run("--headless", "--level", "Level1");
        var fast = Run("--headless", "--level", "Level1", "--speed", "4");
        JsonElement p = Summary(plain.stdout), f = Summary(fast.stdout);
        Assert.Equal("lost", f.GetProperty("result").GetString());
        // Waits resume on frame boundaries, which lie four times further apart in game time at speed 4, so a round
        // can end a little earlier or later and the loss come a wave sooner or later: about a quarter of the time.
        double quarter = p.GetProperty("simSeconds").GetDouble() / 4;
        // If the plain run took 400 s, for example, the quarter would be 100 s and the fast run
        // could take from 70 to 130 s.
        Assert.InRange(f.GetProperty("simSeconds").GetDouble(), quarter * 0.7, quarter * 1.3);

        // The committed plan that wins the demo level wins it at four times the speed too.
        string plan = Path.Combine(Vm.Engine.Hosting.HeadlessHost.FindContentRoot(), "plans", "Level1.json");
        foreach (string speed in new[] { "1", "4" })
            Assert.Equal("won", Summary(Run("--headless", "--level", "Level1", "--plan", plan, "--speed", speed).stdout).GetProperty("result").GetString());
    }

    [Fact]
    public void Without_the_spawn_button_nothing_spawns_and_the_run_times_out()
    {
        // A plan may leave out its actions. With autoSpawn off and no spawn step, nothing starts a
        // wave, so only the time limit can end the run.
        string plan = WritePlan("""{ "autoSpawn": false }""");
        var r = Run("--headless", "--level", "Level1", "--plan", plan, "--max-seconds", "20");
        JsonElement s = Summary(r.stdout);
        Assert.Equal("timeout", s.GetProperty("result").GetString());
        Assert.Equal(0, s.GetProperty("creepsSpawned").GetInt32());
        // The limit counts simulated seconds, and the run must stop on it to three decimals.
        Assert.Equal(20, s.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(20, s.GetProperty("life").GetInt32());
    }

    /// <summary>
    /// A plan may be an object with an "actions" list or the bare list itself, and errors name the
    /// step as actions[0] in both forms. The last case shows that keys are case-sensitive:
    /// "autospawn" is not "autoSpawn".
    /// </summary>
    [Theory]
    [InlineData("{ \"actions\": [ ", "is not valid JSON")]
    [InlineData("""[ { "at": 1, "action": "dance" } ]""", "actions[0].action: unknown action \"dance\"")]
    [InlineData("""[ { "action": "spawn" } ]""", "actions[0].at: expected a number of seconds")]
    [InlineData("""[ { "at": 2, "action": "speed", "value": 0 } ]""", "actions[0]: \"speed\" needs \"value\": a number above 0")]
    [InlineData("""[ { "at": 2, "action": "pause", "until": 3 } ]""", "actions[0]: unknown key \"until\" for action \"pause\"")]
    [InlineData("""{ "autospawn": false }""", "unknown key \"autospawn\"")]
    public void A_bad_plan_gets_one_error_line_and_a_failing_exit(string json, string expected)
    {
        string plan = WritePlan(json);
        var r = Run("--headless", "--level", "Level1", "--plan", plan);
        Assert.NotEqual(0, r.code);
        // The plan is checked before play starts, so no summary may appear.
        Assert.Equal("", r.stdout);
        // Assert.Single fails on zero or several lines and returns the one it finds, which keeps
        // stack traces and follow-up errors out of the output.
        string line = Assert.Single(r.stderr.TrimEnd().Split('\n'));
        Assert.Contains(expected, line);
    }

    [Fact]
    public void An_unknown_level_or_plan_file_gets_one_error_line_and_a_failing_exit()
    {
        // Run insists that parsing succeeds, so the unknown name has to pass the parser and be
        // refused by the command itself.
        var level = Run("--headless", "--level", "NoSuchLevel");
        Assert.NotEqual(0, level.code);
        Assert.Contains("no level named 'NoSuchLevel'", Assert.Single(level.stderr.TrimEnd().Split('\n')));

        // The scratch folder exists but never receives this file, so it is the read that fails.
        var plan = Run("--headless", "--level", "Level1", "--plan", Path.Combine(dir, "missing.json"));
        Assert.NotEqual(0, plan.code);
        Assert.Contains("cannot read plan", Assert.Single(plan.stderr.TrimEnd().Split('\n')));
    }

    [Fact]
    public void A_refused_level_gets_one_error_line_with_the_refusal()
    {
        // A copy of the real content with one subwave of the demo level authored to spawn nothing.
        string content = Path.Combine(dir, "content");
        // The content is copied so that the broken level never touches the real folder, which the
        // other tests play from.
        string source = Vm.Engine.Hosting.HeadlessHost.FindContentRoot();
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(source, file));
            // Creating a folder that already exists does nothing, so this can run for each file.
            // The copy after it would throw on an existing target, but the scratch folder is new
            // for each test.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Scenes", "Level1.json")))!;
        // Objects without a component list are passed over by way of the empty array. In a
        // SpawnManager, only the first subwave of the first wave is changed.
        foreach (var obj in scene["objects"]!.AsArray())
            foreach (var comp in obj!["components"]?.AsArray() ?? new System.Text.Json.Nodes.JsonArray())
                if ((string?)comp!["type"] == "SpawnManager") comp["waveList"]![0]!["subWaveList"]![0]!["count"] = 0;
        // The changed scene gets its own file name, which is also the level name passed below.
        File.WriteAllText(Path.Combine(content, "Scenes", "Bad.json"), scene.ToJsonString());

        // The command is called directly because the shared Run helper has no parameter for the
        // content folder.
        CommandLineResult parsed = CommandLine.Parse(["--headless", "--level", "Bad"]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HeadlessCommand.Run(parsed.Options, stdout, stderr, content);

        Assert.NotEqual(0, code);
        Assert.Equal("", stdout.ToString());
        // The full line is compared, so the path to the bad value, its indices and the expected
        // minimum are all part of the contract.
        Assert.Equal("velmora: level 'Bad' is refused: 'SpawnManager' SpawnManager.waveList[0].subWaveList[0].count is 0: expected at least 1",
            Assert.Single(stderr.ToString().TrimEnd().Split('\n')));
    }

    [Theory]
    [InlineData(new[] { "--level", "Level1" }, "--level, --seed, --plan, --max-seconds and --speed go with --headless")]
    [InlineData(new[] { "--headless" }, "--headless needs --level NAME")]
    [InlineData(new[] { "--headless", "--level", "L", "--speed", "0" }, "--speed expects a number above 0, got '0'")]
    public void Headless_options_are_refused_out_of_place(string[] args, string error)
    {
        // Only the parser runs here, so the made-up level "L" is never looked up and the speed is
        // the sole error in its case.
        CommandLineResult r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Equal(error, r.Error);
    }

    [Fact]
    public void Headless_options_are_read()
    {
        // The level uses the --name=value form and the other options take their value as the next
        // argument, so both spellings are covered. The plan file need not exist, as parsing only
        // keeps its path.
        CommandLineResult r = CommandLine.Parse(["--headless", "--level=Level1", "--seed", "3", "--plan", "p.json", "--max-seconds", "90", "--speed", "2.5"]);
        Assert.True(r.Ok, r.Error);
        Assert.True(r.Options.Headless);
        Assert.Equal(("Level1", 3, "p.json", 90.0, 2.5f), (r.Options.Level, r.Options.Seed, r.Options.Plan, r.Options.MaxSeconds, r.Options.Speed));
    }
}
