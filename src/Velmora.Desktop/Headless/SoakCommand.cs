/*
 * Plays generated plans on one or more levels and turns broken rules into a report and an exit
 * code. Run settles the level list, probes each layout, then for each seed and level generates a
 * plan and hands it to Play, which builds a fresh host, check and session for that game. Play
 * returns a GameOutcome, to which Run adds any static signal subscriptions still held once the
 * game's objects are disposed. The tally of accepted and refused actions is shared by the whole
 * run and printed after the last game.
 */
using System.Globalization;
using System.Text.Json;
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Core;

namespace Vm.Desktop.Headless;

/// <summary>
/// <c>--soak N [--level NAME] [--seed S] [--speed X] [--max-seconds S] [--save-plans DIR]</c>: plays N games on
/// every level (those the main menu lists, else every level scene), each with the random player's plan for its
/// seed (S, S+1, ...), checking the soak rules after every frame. Prints one line per game, then the table of
/// actions that succeeded and were refused per level; exits non-zero when any rule broke.
/// </summary>
internal static class SoakCommand
{
    public const string MenuScene = "MainMenu";
    // Frames the menu gets to build itself before its objects are counted.
    const int MenuSettleFrames = 2;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        int games = options.Soak ?? 0;
        int firstSeed = options.Seed ?? 0;
        float speed = options.Speed ?? 1f;
        double maxSeconds = options.MaxSeconds ?? HeadlessCommand.DefaultMaxSeconds;
        string root = contentRoot ?? HeadlessHost.FindContentRoot();

        // A level named in the options is taken as given, without looking at the menu or the scene
        // folder.
        List<string> levels = options.Level is not null ? [options.Level] : Levels(root);
        if (levels.Count == 0)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: no levels to soak (none listed by {MenuScene}, no level scenes)");
            return ExitCodes.Usage;
        }
        if (options.SavePlans is not null) Directory.CreateDirectory(options.SavePlans);

        var layouts = new List<LevelLayout>();
        // Probing comes before any play, so one level that cannot be probed ends the command with
        // a usage error instead of failing midway. The layouts are then reused for each seed.
        foreach (string level in levels)
        {
            LevelLayout? layout = LevelLayout.Probe(root, level, out string? error);
            if (layout is null)
            {
                stderr.WriteLine($"{CommandLine.ProgramName}: {error}");
                return ExitCodes.Usage;
            }
            layouts.Add(layout);
        }

        // Without a menu scene the games still run, but Play has no object baseline and skips the
        // unload comparison.
        bool haveMenu = File.Exists(Path.Combine(root, "Scenes", MenuScene + ".json"));
        var tally = new SoakTally();
        var kinds = RandomPlanner.Kinds.Where(k => PlanActions.Find(k) is not null).ToArray();
        int failedGames = 0, totalFailures = 0, played = 0;
        var results = new Dictionary<string, int>();
        var levelResults = new Dictionary<string, Dictionary<string, int>>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Taken once, before the first game, and never refreshed: a subscription that one game
        // leaves behind is reported again after later games for as long as it stays.
        Dictionary<string, int> signalsBefore = StaticSignals.Snapshot();

        // Each seed visits each level before the next seed starts. With 3 games, first seed 10 and
        // 2 levels, seeds 10, 11 and 12 make 6 games played.
        for (int g = 0; g < games; g++)
        {
            int seed = firstSeed + g;
            foreach (LevelLayout layout in layouts)
            {
                string planText = RandomPlanner.Generate(layout, seed, k => PlanActions.Find(k) is not null);
                // Written before the game starts, so the plan is on disk even if that game
                // crashes.
                if (options.SavePlans is not null)
                    File.WriteAllText(Path.Combine(options.SavePlans, $"{layout.Level}-{seed.ToString(CultureInfo.InvariantCulture)}.json"), planText);
                GameOutcome o = Play(root, layout.Level, seed, planText, speed, maxSeconds, haveMenu, tally);
                // Has to follow Play's return, because the session, check and host are disposed on
                // the way out and only then should their subscriptions be gone.
                string? leak = SignalLeak(signalsBefore);
                // The leak counts as one failure however many signals grew. Its line is appended
                // here, outside the check's limit on kept messages, so it is printed even when
                // that limit was reached.
                if (leak is not null) o = o with { FailureCount = o.FailureCount + 1, Failures = [.. o.Failures, $"seed {seed}: {leak}"] };
                played++;
                results[o.Result] = results.GetValueOrDefault(o.Result) + 1;
                if (!levelResults.TryGetValue(layout.Level, out var lr)) levelResults[layout.Level] = lr = new Dictionary<string, int>();
                lr[o.Result] = lr.GetValueOrDefault(o.Result) + 1;
                totalFailures += o.FailureCount;
                if (o.FailureCount > 0) failedGames++;
                stdout.WriteLine($"soak {played} {layout.Level} seed {seed}: {o.Line} actions {o.Ok} ok {o.Refused} refused, {o.FailureCount} failure(s)");
                foreach (string f in o.Failures) stdout.WriteLine($"  FAIL {layout.Level} {f}");
            }
        }

        stdout.WriteLine();
        stdout.Write(tally.ToTable(kinds));
        foreach (LevelLayout layout in layouts)
            if (levelResults.TryGetValue(layout.Level, out var lr))
                stdout.WriteLine($"{layout.Level}: " + string.Join(", ", lr.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Value} {r.Key}")));
        foreach (var (level, kind) in tally.NeverSucceeded(kinds))
            stdout.WriteLine($"note: \"{kind}\" never succeeded on {level}");
        string resultText = string.Join(", ", results.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Value} {r.Key}"));
        stdout.WriteLine($"soak: {played} game(s) on {layouts.Count} level(s) ({resultText}) in {wall.Elapsed.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s; " +
                         $"{totalFailures} invariant failure(s) in {failedGames} game(s); {signalsBefore.Count} static signals watched for leaks");
        // Only broken rules decide the code. A lost level or a refused action does not fail the
        // run in itself.
        return totalFailures == 0 ? ExitCodes.Ok : ExitCodes.Failure;
    }

    /// <summary>
    /// Result is the summary's own result, or "error" when the game could not be set up, or "crash"
    /// when an exception escaped. FailureCount may exceed the number of Failures, since SoakCheck
    /// stops keeping messages after its limit but goes on counting.
    /// </summary>
    internal sealed record GameOutcome(string Result, string Line, int Ok, int Refused, int FailureCount, List<string> Failures);

    /// <summary>One game in its own world: menu (for the object baseline), level, play to the end, menu again.</summary>
    internal static GameOutcome Play(string root, string level, int seed, string planText, float speed, double maxSeconds, bool haveMenu, SoakTally? tally)
    {
        HeadlessPlan? plan = HeadlessPlan.Parse(planText, $"generated plan for {level} seed {seed}", out string? planError);
        if (plan is null) return new GameOutcome("error", "plan refused", 0, 0, 1, [planError!]);

        using var host = new HeadlessHost(root, seed, gameAssemblies: typeof(GameControl).Assembly);
        host.Log.Output = null;
        // Locals declared with using are disposed in reverse order: the session first, then this
        // check, then the host. The check therefore drops its subscriptions while the host still
        // exists.
        using var check = new SoakCheck(host.World, seed);
        int baseline = -1;
        if (haveMenu)
        {
            if (!host.LoadScene(MenuScene)) return new GameOutcome("error", "menu", 0, 0, 1, [$"{MenuScene} cannot be loaded: {host.World.LastSceneError}"]);
            // The same number of frames is stepped before both counts, so the menu is compared
            // with itself in the same state.
            host.StepFrames(MenuSettleFrames);
            baseline = host.World.CountObjects(includeKept: false);
        }

        int ok = 0, refused = 0;
        // Disposed last: disposing the session shuts its world down, and the unload check needs that world.
        using var session = new HeadlessSession(host, plan, speed);
        // A null refusal means the action succeeded. These counters feed this game's line, while
        // the tally gathers the same answers across games.
        session.StepRun = (step, refusal) =>
        {
            if (refusal is null) ok++; else refused++;
            tally?.Add(level, step.Action, refusal is null);
        };
        // Hooked up before Start, and released after the run so that the menu frames stepped later
        // are not held to the rules of play.
        session.FrameStepped = check.AfterFrame;
        string? problem = session.Start(level);
        if (problem is not null) return new GameOutcome("error", problem, 0, 0, 1, [problem]);
        HeadlessSummary summary;
        try { summary = session.Run(maxSeconds); }
        catch (Exception e)
        {
            // The world catches hook exceptions; one that escapes a frame would crash the window, so it ends this game only.
            check.Fail($"crash: {e.GetType().Name}: {e.Message}");
            // Returns without the end-of-game rules or the unload comparison, since there is no
            // summary to judge; the counters hold what ran before the crash.
            return new GameOutcome("crash", $"crash at {session.PlanSeconds:0.##} s", ok, refused, check.FailureCount, check.failures);
        }
        session.FrameStepped = null;
        // Runs before the menu is loaded again, because it looks for creeps still alive in the
        // level's world.
        check.AtEnd(summary);

        if (haveMenu)
        {
            if (!host.LoadScene(MenuScene)) check.Fail($"{MenuScene} cannot be loaded again: {host.World.LastSceneError}");
            host.StepFrames(MenuSettleFrames);
            int after = host.World.CountObjects(includeKept: false);
            // A difference either way fails: extra objects were left behind by the level, missing
            // ones were lost from the menu.
            if (after != baseline)
                check.Fail($"{after} scene objects after the level was unloaded, {baseline} before it was loaded");
        }
        // Broken rules leave the result untouched, so a game can be "won" and still carry
        // failures.
        return new GameOutcome(summary.result, SummaryWithoutWall(summary), ok, refused, check.FailureCount, check.failures);
    }

    /// <summary>Static signal subscriptions a finished game left behind, or null when every one was let go.</summary>
    static string? SignalLeak(Dictionary<string, int> before)
    {
        var grown = new List<string>();
        foreach (var (name, count) in StaticSignals.Snapshot())
        {
            int was = before.GetValueOrDefault(name);
            // Only growth is reported, and a name absent from the earlier snapshot counts as 0.
            // Going from 2 to 3 is listed as "2 -> 3"; going from 3 to 2 is ignored.
            if (count > was) grown.Add($"{name} {was} -> {count}");
        }
        return grown.Count == 0 ? null : "static signal subscriptions left behind after the world was shut down: " + string.Join(", ", grown);
    }

    /// <summary>The summary line apart from its wall-clock time, which is the one field allowed to differ between runs.</summary>
    internal static string SummaryWithoutWall(HeadlessSummary s)
    {
        double wall = s.wallSeconds;
        // Zeroing the field gives it a fixed text that can be cut out of the JSON. The real time
        // is put back afterwards, so the caller's summary keeps it.
        s.wallSeconds = 0;
        string line = s.ToJson().Replace(",\"wallSeconds\":0", "", StringComparison.Ordinal);
        s.wallSeconds = wall;
        return line;
    }

    /// <summary>The levels the main menu lists, in its order; without a menu that lists any, every scene with a level controller, in name order (benchmark scenes included).</summary>
    internal static List<string> Levels(string root)
    {
        var levels = new List<string>();
        string menu = Path.Combine(root, "Scenes", MenuScene + ".json");
        if (File.Exists(menu))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(menu), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                FindMenuLevels(doc.RootElement, levels);
            }
            catch (JsonException) { levels.Clear(); }
            // A menu that lists anything settles the answer; scenes it leaves out are not added.
            if (levels.Count > 0) return levels;
        }
        string scenes = Path.Combine(root, "Scenes");
        // An empty list is a valid answer here, which Run reports as having no levels to soak.
        if (!Directory.Exists(scenes)) return levels;
        foreach (string file in Directory.GetFiles(scenes, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            // A plain text search for the quoted name, without parsing, so a scene qualifies
            // wherever that string appears in it.
            if (!levels.Contains(name) && File.ReadAllText(file).Contains("\"GameControl\"", StringComparison.Ordinal)) levels.Add(name);
        }
        return levels;
    }

    /// <summary>
    /// Walks the whole document depth first, so the menu object may sit at any depth. Names are
    /// kept in document order without repeats: ["A", "B", "A"] gives A, B.
    /// </summary>
    static void FindMenuLevels(JsonElement e, List<string> levels)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "DemoMenu"
                && e.TryGetProperty("levelName", out var names) && names.ValueKind == JsonValueKind.Array)
            {
                foreach (var n in names.EnumerateArray())
                    if (n.ValueKind == JsonValueKind.String && !levels.Contains(n.GetString()!)) levels.Add(n.GetString()!);
            }
            // Descends even into an object that has just matched, so a menu nested inside another
            // is found too.
            foreach (var p in e.EnumerateObject()) FindMenuLevels(p.Value, levels);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) FindMenuLevels(x, levels);
        }
    }
}
