using System.Globalization;
using System.Text;

namespace Vm.Desktop.Headless;

/// <summary>
/// A seeded random player: writes a plan (the headless runner's plan file format) that builds, drag-builds,
/// upgrades, sells, switches priorities, starts waves, pauses, resumes and fast-forwards at random moments and
/// places, most of them sensible (tiles on platforms, towers it offers) and some not (off the platforms, on
/// occupied tiles, unknown towers, a resume with nothing paused), so both the game's answers and its refusals get
/// exercised. The same level layout and seed give the same plan.
/// </summary>
internal static class RandomPlanner
{
    /// <summary>Plan time (simulated seconds) over which actions are spread; most fall early, where building matters.</summary>
    public const double Horizon = 240;
    const int RandomActions = 40;
    /// <summary>A player who presses the spawn button itself keeps trying until this plan time.</summary>
    public const double SpawnHorizon = 900;
    // Off-platform probes land anywhere in this square around the level's centre.
    const float WildExtent = 30f;

    /// <summary>Every action kind the player may use, in table order.</summary>
    public static readonly string[] Kinds = ["build", "drag-build", "upgrade", "sell", "priority", "spawn", "pause", "resume", "speed"];

    static readonly float[] Speeds = [0.5f, 1, 2, 4, 4, 8];
    static readonly string[] Priorities = ["Nearest", "Weakest", "Toughest", "First", "Random"];

    sealed record Step(double At, string Json);

    public static string Generate(LevelLayout layout, int seed, Func<string, bool> known)
    {
        var rng = new Random(seed);
        var steps = new List<Step>();
        var tiles = new List<(float x, float z)>();

        // One game in three the player presses the spawn button itself, early and then now and then, instead of
        // the runner pressing it whenever it shows; the presses go on past the horizon so no level waits for good.
        bool ownSpawns = rng.Next(3) == 0;
        if (ownSpawns)
        {
            double at = Round(rng.NextDouble() * 5);
            while (at < SpawnHorizon)
            {
                steps.Add(new Step(at, Bare(at, "spawn")));
                at = Round(at + 5 + rng.NextDouble() * 15);
            }
        }
        // An opening: a few builds before the first wave, as a player would.
        int opening = rng.Next(1, 5);
        for (int i = 0; i < opening; i++) AddBuild(steps, tiles, layout, rng, rng.NextDouble() * 3, rng.Next(4) == 0 ? "drag-build" : "build");

        for (int i = 0; i < RandomActions; i++)
        {
            double u = rng.NextDouble();
            double at = Round(Horizon * u * u);
            int roll = rng.Next(100);
            if (roll < 22) AddBuild(steps, tiles, layout, rng, at, "build");
            else if (roll < 32) AddBuild(steps, tiles, layout, rng, at, "drag-build");
            else if (roll < 45) steps.Add(new Step(at, TowerStep("upgrade", at, PickTarget(tiles, layout, rng), null)));
            else if (roll < 52) steps.Add(new Step(at, TowerStep("sell", at, PickTarget(tiles, layout, rng), null)));
            else if (roll < 62) steps.Add(new Step(at, TowerStep("priority", at, PickTarget(tiles, layout, rng), Priorities[rng.Next(Priorities.Length)])));
            else if (roll < 72) steps.Add(new Step(at, Bare(at, "spawn")));
            else if (roll < 82)
            {
                // Every pause gets its resume, so no plan leaves the level paused for good.
                steps.Add(new Step(at, Bare(at, "pause")));
                double back = Round(at + 0.25 + rng.NextDouble() * 8);
                steps.Add(new Step(back, Bare(back, "resume")));
            }
            else if (roll < 86) steps.Add(new Step(at, Bare(at, "resume")));
            else steps.Add(new Step(at, $"{{\"at\": {Num(at)}, \"action\": \"speed\", \"value\": {Num(Speeds[rng.Next(Speeds.Length)])}}}"));
        }

        // Actions the runner does not know yet are left out; the draws above stay the same, so the rest of the plan does too.
        steps = steps.Where(s => known(KindOf(s.Json))).ToList();
        // Stable: equal times keep the order they were made in.
        steps = steps.OrderBy(s => s.At).ToList();
        var sb = new StringBuilder(4096);
        sb.Append("{\n  \"autoSpawn\": ").Append(ownSpawns ? "false" : "true").Append(",\n  \"actions\": [\n");
        for (int i = 0; i < steps.Count; i++)
        {
            sb.Append("    ").Append(steps[i].Json);
            sb.Append(i < steps.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    static void AddBuild(List<Step> steps, List<(float x, float z)> tiles, LevelLayout layout, Random rng, double at, string action)
    {
        at = Round(at);
        (float x, float z) tile;
        int roll = rng.Next(100);
        if (roll < 12 && tiles.Count > 0) tile = tiles[rng.Next(tiles.Count)];      // most likely occupied by now
        else if (roll < 25 || layout.platforms.Count == 0) tile = Wild(rng);          // most likely off every platform
        else
        {
            var p = layout.platforms[rng.Next(layout.platforms.Count)];
            tile = (Lerp(p.minX, p.maxX, rng.NextDouble()), Lerp(p.minZ, p.maxZ, rng.NextDouble()));
            tiles.Add(tile);
        }

        string tower;
        int pick = rng.Next(100);
        if (layout.towers.Count == 0 || pick < 4) tower = "\"NoSuchTower\"";
        else if (pick < 12) tower = (rng.Next(3) == 0 ? 9999 : layout.towerIDs[rng.Next(layout.towerIDs.Count)]).ToString(CultureInfo.InvariantCulture);
        else tower = Quote(layout.towers[rng.Next(layout.towers.Count)]);

        steps.Add(new Step(at, $"{{\"at\": {Num(at)}, \"action\": \"{action}\", \"tower\": {tower}, \"tile\": [{Num(tile.x)}, {Num(tile.z)}]}}"));
    }

    // Upgrades, sales and priority switches mostly aim at tiles the plan built on.
    static (float x, float z) PickTarget(List<(float x, float z)> tiles, LevelLayout layout, Random rng) =>
        tiles.Count > 0 && rng.Next(100) < 80 ? tiles[rng.Next(tiles.Count)] : Wild(rng);

    static string TowerStep(string action, double at, (float x, float z) tile, string? priority) => priority is null
        ? $"{{\"at\": {Num(at)}, \"action\": \"{action}\", \"tile\": [{Num(tile.x)}, {Num(tile.z)}]}}"
        : $"{{\"at\": {Num(at)}, \"action\": \"{action}\", \"tile\": [{Num(tile.x)}, {Num(tile.z)}], \"value\": {Quote(priority)}}}";

    static string KindOf(string json)
    {
        const string key = "\"action\": \"";
        int i = json.IndexOf(key, StringComparison.Ordinal) + key.Length;
        return json[i..json.IndexOf('"', i)];
    }

    static string Bare(double at, string action) => $"{{\"at\": {Num(at)}, \"action\": \"{action}\"}}";

    static (float x, float z) Wild(Random rng) =>
        ((float)((rng.NextDouble() * 2 - 1) * WildExtent), (float)((rng.NextDouble() * 2 - 1) * WildExtent));

    static float Lerp(float a, float b, double t) => (float)(a + (b - a) * t);

    static double Round(double v) => Math.Round(v, 2);

    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
