/*
 * Checks how the game copes with damaged content by mutating one file at a time in a temporary
 * copy of the content folder. The test drops templates and scenes that do not play unmutated, then
 * writes each mutant from ContentMutator to disk, runs LoadAndPlay on it under a time limit and
 * restores the file. LoadAndPlay loads the file or whatever names it, lets Judge rate a load
 * error, and otherwise has Play run a scene. Faults are collected and asserted once at the end.
 * Runs follow one another because they share the copy on disk and the game's static instances.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Units;
using Vm.Game.Waves;
using Xunit.Abstractions;

namespace Vm.Game.Tests.Reliability;

/// <summary>
/// Every content file, mutated in hostile ways, either fails to load with one error naming the file and the
/// place in it, or loads and plays a few seconds without a component exception. Never a crash, never a hang.
/// </summary>
public class ContentMutationTests
{
    // A load that has not ended by then counts as a hang; well above the one second a load may take.
    static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(10);
    const float PlaySeconds = 2f;
    const float PlayTimeScale = 3f;
    const int Windfall = 100000;
    const string MenuScene = "MainMenu";

    readonly ITestOutputHelper output;

    public ContentMutationTests(ITestOutputHelper output) { this.output = output; }

    enum Outcome { ClearError, Played, Fault }

    [Fact]
    public async Task Hostile_content_gives_a_clear_error_or_plays_without_fault()
    {
        string source = HeadlessHost.FindContentRoot();
        // A fresh name keeps parallel runs apart; mutants are written to this copy, never to the
        // source folder.
        string root = Path.Combine(Path.GetTempPath(), "velmora-mutants-" + Guid.NewGuid().ToString("N"));
        CopyTree(source, root);
        try
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                // Plans are the headless runner's input, not the game's; the runner checks them itself.
                .Where(f => !f.StartsWith("plans/", StringComparison.Ordinal))
                .OrderBy(f => f, StringComparer.Ordinal).ToList();
            List<string> levels = Levels(root);
            // A scene or template that does not load unmutated here (it needs the window's own component types) is left out.
            var unloadable = files.Where(f => IsTemplateOrScene(f) && LoadAndPlay(root, new ContentMutant(f, "as shipped", []), levels, new() { [f] = "" }).Item1 != Outcome.Played).ToList();
            // Taken out before jsonTexts is built, so Referrers cannot send an asset through a
            // scene or template that fails by itself. The check above writes nothing to disk: its
            // empty byte array is not used, and its one-entry dictionary only gets it past the "no
            // content" test.
            files = files.Except(unloadable).ToList();
            var jsonTexts = files.Where(f => f.EndsWith(".json", StringComparison.Ordinal))
                .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(root, f)));

            int mutants = 0, clear = 0, played = 0, slow = 0;
            double slowest = 0;
            var faults = new List<string>();
            var wall = Stopwatch.StartNew();
            foreach (string file in files)
            {
                string full = Path.Combine(root, file);
                byte[] original = File.ReadAllBytes(full);
                foreach (ContentMutant m in ContentMutator.Mutate(file, original, StableSeed(file)))
                {
                    File.WriteAllBytes(full, m.Bytes);
                    mutants++;
                    // LoadAndPlay is synchronous, so it needs a thread of its own for the delay to
                    // win the race; a hang then becomes a fault instead of blocking the test.
                    var job = Task.Run(() => LoadAndPlay(root, m, levels, jsonTexts));
                    bool ended = await Task.WhenAny(job, Task.Delay(HangGuard)) == job;
                    // Restored before the result is looked at, on a timeout too, so the next run
                    // differs from the shipped content in one file only.
                    File.WriteAllBytes(full, original);
                    if (!ended)
                    {
                        faults.Add($"{file} ({m.What}): still loading after {HangGuard.TotalSeconds} s");
                        // The stuck job holds the game's statics; nothing after it can be trusted.
                        break;
                    }
                    var (outcome, detail, loadSeconds) = await job;
                    slowest = Math.Max(slowest, loadSeconds);
                    if (loadSeconds > 1) slow++;
                    if (outcome == Outcome.ClearError) clear++;
                    else if (outcome == Outcome.Played) played++;
                    else faults.Add($"{file} ({m.What}): {detail}");
                }
            }

            if (unloadable.Count > 0) output.WriteLine($"left out (do not load without the window's types): {string.Join(", ", unloadable)}");
            output.WriteLine($"{files.Count} content files, {mutants} mutants: {clear} clear errors, {played} loaded and played, {faults.Count} faults; " +
                             $"slowest load {slowest:0.###} s, {slow} over 1 s; up to {mostTowersBuilt} towers built per play; {wall.Elapsed.TotalSeconds:0.#} s in all");
            foreach (string f in faults.Take(60)) output.WriteLine("FAULT " + f);
            Assert.True(faults.Count == 0, $"{faults.Count} of {mutants} mutants crashed, hung, failed unclearly or threw while playing; first: {faults.FirstOrDefault()}");
        }
        finally
        {
            // An exception thrown here would replace the assertion's own failure, so a folder that
            // cannot be deleted yet is left behind.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs one mutant in its own host and returns the outcome, a detail for faults and the load
    /// time in seconds. The first target that fails to load settles the outcome. Exceptions other
    /// than ContentException from a template load end in the outer catch as a crash.
    /// </summary>
    static (Outcome, string, double) LoadAndPlay(string root, ContentMutant m, List<string> levels, Dictionary<string, string> jsonTexts)
    {
        using var host = new HeadlessHost(root, 1, gameAssemblies: typeof(GameControl).Assembly);
        host.Log.Output = null;
        var sw = Stopwatch.StartNew();
        try
        {
            if (jsonTexts.Count == 0) return (Outcome.Fault, "no content", 0);
            // True for anything that is not a template or scene, so a JSON file outside Resources/
            // and Scenes/ is also reached through its referrers.
            bool binary = !IsTemplateOrScene(m.File);
            // A file is loaded the way the game loads it: templates and scenes by themselves, an asset file
            // (sound, image, clip) through every template or scene that names it.
            List<string> targets = binary ? Referrers(m.File, jsonTexts) : [m.File];
            // For an asset the bare name is enough, so it matches whether or not the message gives
            // folder and extension; a template or scene must appear with its full relative path.
            string mentioned = binary ? Path.GetFileNameWithoutExtension(m.File) : m.File;
            var scenesToPlay = new List<string>();
            foreach (string target in targets)
            {
                if (target.StartsWith("Scenes/", StringComparison.Ordinal))
                {
                    string scene = target["Scenes/".Length..^".json".Length];
                    if (!host.LoadScene(scene))
                        return Judge(host.World.LastSceneError ?? "", target, mentioned, sw);
                    scenesToPlay.Add(scene);
                }
                else
                {
                    string resource = target["Resources/".Length..^".json".Length];
                    try { host.World.assets.LoadTemplate(resource); }
                    catch (ContentException e) { return Judge(e.Message, target, mentioned, sw); }
                }
            }
            // Fixed here so that seconds spent playing are not reported as load time. An asset
            // without referrers has loaded nothing so far and is tested only by playing the first
            // level.
            double loadSeconds = sw.Elapsed.TotalSeconds;

            // What loads must also play: the scene itself, or the first level (which pulls templates in as it runs).
            if (scenesToPlay.Count == 0 && levels.Count > 0) scenesToPlay.Add(levels[0]);
            foreach (string scene in scenesToPlay)
            {
                // The scene loaded last is still active and is not loaded twice. With targets A
                // and B, B is active here, so A is loaded again and played, then B.
                if (host.World.ActiveSceneName != scene && !host.LoadScene(scene))
                {
                    var (o, d, _) = Judge(host.World.LastSceneError ?? "", "", mentioned, sw);
                    return (o, d, loadSeconds);
                }
                string? fault = Play(host);
                if (fault is not null) return (Outcome.Fault, $"{scene}: {fault}", loadSeconds);
            }
            return (Outcome.Played, "", loadSeconds);
        }
        catch (Exception e)
        {
            return (Outcome.Fault, $"crash: {e.GetType().Name}: {Shorten(e.Message)}", sw.Elapsed.TotalSeconds);
        }
    }

    /// <summary>
    /// Returns null for a clean play, otherwise what went wrong. Component exceptions are read from
    /// world.ErrorCount, since a counted one need not reach the catch in LoadAndPlay. A scene
    /// without a living, accepted GameControl is only stepped.
    /// </summary>
    static string? Play(HeadlessHost host)
    {
        World world = host.World;
        bool level = GameControl.instance.IsAlive() && !GameControl.IsLevelRefused();
        if (level)
        {
            // The level's components start in its first frame (the build manager makes its samples then).
            host.Step();
            BuildEveryTower(world);
            if (SpawnManager.instance.IsAlive()) SpawnManager.Spawn();
        }
        world.clock.timeScale = PlayTimeScale;
        host.StepSeconds(PlaySeconds);
        if (world.ErrorCount > 0) return $"{world.ErrorCount} component exception(s), last {world.LastError?.GetType().Name}: {Shorten(world.LastError?.Message ?? "")}";
        return null;
    }

    /// <summary>Every tower the level offers, on the first free tiles, paid for by a windfall, so mutated towers and shots get played.</summary>
    static void BuildEveryTower(World world)
    {
        BuildManager? bm = BuildManager.instance;
        Camera? cam = Camera.Main(world);
        if (!bm.IsAlive() || cam is null || !ResourceManager.instance.IsAlive()) return;
        var windfall = new List<int>();
        for (int i = 0; i < ResourceManager.GetResourceCount(); i++) windfall.Add(Windfall);
        ResourceManager.GainResource(windfall, null, false);

        var tiles = new List<Vec3>();
        float g = BuildManager.GetGridSize();
        foreach (PlatformTD p in bm!.buildPlatforms)
        {
            if (!p.IsAlive() || p.GetComponent<Collider>() is not Collider c) continue;
            c.GetBounds(out Vec3 min, out Vec3 max);
            // Tile centres start half a grid step in from the edge: with min.x 0, max.x 4 and g 1
            // they lie at 0.5, 1.5, 2.5 and 3.5, at the height of the collider's top.
            for (float x = min.x + g / 2; x < max.x; x += g)
                for (float z = min.z + g / 2; z < max.z; z += g)
                    tiles.Add(new Vec3(x, max.y, z));
        }
        int next = 0, built = 0;
        foreach (UnitTower tower in bm.GetTowerList())
        {
            // The index next runs on across towers, so each tile is tried at most once. The loop
            // ends after one build attempt, successful or not, and when the tiles run out the
            // remaining towers are skipped.
            while (next < tiles.Count)
            {
                Vec3 screen = cam.WorldToScreen(tiles[next++]);
                if (screen.z <= 0) continue;
                // BuildTower is given no position, so this check has to come before it;
                // ClearBuildPoint then resets the choice for the next tower.
                if (BuildManager.CheckBuildPoint(screen, -1, -1) != _TileStatus.Available) continue;
                if (BuildManager.BuildTower(tower) == "") built++;
                BuildManager.ClearBuildPoint();
                break;
            }
        }
        mostTowersBuilt = Math.Max(mostTowersBuilt, built);
    }

    // Shown with the counts, so a level that stops taking the builds is noticed.
    static int mostTowersBuilt;

    // "Resources/Creeps/Walker.json: objects[0].components[1].hp: expected a number": the file, then a place, then why.
    static (Outcome, string, double) Judge(string message, string file, string mentioned, Stopwatch sw)
    {
        double t = sw.Elapsed.TotalSeconds;
        bool namesFile = message.Contains(mentioned, StringComparison.Ordinal);
        // Wants a place without colons between ".json: " and another colon: "Walker.json: hp:
        // expected a number" passes, "Walker.json: not found" does not.
        bool hasPlace = Regex.IsMatch(message, @"\.json: [^:]+: ");
        if (namesFile && hasPlace) return (Outcome.ClearError, "", t);
        return (Outcome.Fault, $"unclear error (wanted the file '{mentioned}' and a place): {Shorten(message)}", t);
    }

    static bool IsTemplateOrScene(string file) => file.EndsWith(".json", StringComparison.Ordinal)
        && (file.StartsWith("Resources/", StringComparison.Ordinal) || file.StartsWith("Scenes/", StringComparison.Ordinal));

    static List<string> Referrers(string binaryFile, Dictionary<string, string> jsonTexts)
    {
        string underResources = binaryFile.StartsWith("Resources/", StringComparison.Ordinal) ? binaryFile["Resources/".Length..] : binaryFile;
        string bare = Path.ChangeExtension(underResources, null);
        // The path with extension may stand anywhere in the text, but the bare one only as a whole
        // quoted string, so Icons/Gem does not match Icons/GemBlue.
        return jsonTexts.Where(kv => (kv.Key.StartsWith("Resources/", StringComparison.Ordinal) || kv.Key.StartsWith("Scenes/", StringComparison.Ordinal))
                && kv.Key != binaryFile)
            .Where(kv => kv.Value.Contains(underResources, StringComparison.Ordinal) || kv.Value.Contains($"\"{bare}\"", StringComparison.Ordinal))
            .Select(kv => kv.Key).ToList();
    }

    static List<string> Levels(string root)
    {
        var levels = new List<string>();
        // Ordinal order fixes which level comes first, and that one is used to play templates and
        // unreferenced assets.
        foreach (string f in Directory.GetFiles(Path.Combine(root, "Scenes"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
            if (File.ReadAllText(f).Contains("\"GameControl\"", StringComparison.Ordinal)) levels.Add(Path.GetFileNameWithoutExtension(f));
        return levels;
    }

    static int StableSeed(string file)
    {
        // string.GetHashCode differs between processes in .NET, so the seed is computed by hand
        // and a reported mutant can be made again. For "ab": 17 * 31 + 97 = 624, then 624 * 31 +
        // 98 = 19442. Overflow wraps.
        int h = 17;
        foreach (char c in file) h = unchecked(h * 31 + c);
        return h;
    }

    static string Shorten(string s) => s.Length <= 300 ? s : s[..300] + "...";

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
