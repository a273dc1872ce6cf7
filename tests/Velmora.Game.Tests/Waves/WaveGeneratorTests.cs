/*
 * Checks the procedural wave generator: how its variables grow and scatter, how a wave is split
 * into subwaves, and which creep, path, delay, interval, reward and duration come out. Most tests
 * build a WaveGenerator in code from Path, Creep and Fixed, call Generate with a zero-based wave
 * index and inspect the returned Wave. Where draws are random, a test repeats the call many times
 * and checks ranges, or that each outcome turned up. The last tests go through level loading
 * instead, where SpawnManager fills its wave list from the generator's settings or the level is
 * refused.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Tests.Core;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Tests.Waves;

public class WaveGeneratorTests : IDisposable
{
    /// <summary>
    /// Number of draws for tests that must see both ends of a range or a rare outcome; fewer draws
    /// make a miss by chance more likely.
    /// </summary>
    const int Runs = 300;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own host and the same seed.
    /// </summary>
    readonly HeadlessHost host = new(null, seed: 7, gameAssemblies: typeof(WaveGenerator).Assembly);

    World World => host.World;

    /// <summary>
    /// Walks a copy of Roots, since destroying objects can change the list being enumerated, then
    /// steps one frame so the host processes the removals.
    /// </summary>
    public void Dispose()
    {
        foreach (var o in new List<SceneObject>(World.Roots)) World.Destroy(o);
        host.Step();
    }

    /// <summary>
    /// Lays two waypoints along the x axis, so the walking distance equals length and walk times
    /// can be worked out by hand. The waypoint names are derived from the path name to stay
    /// distinct when a test builds several paths.
    /// </summary>
    PathTD Path(string name, float length)
    {
        var a = World.CreateObject(name + "WP0");
        var b = World.CreateObject(name + "WP1");
        b.node.position = new Vec3(length, 0, 0);
        var o = World.CreateObject(name);
        var p = o.AddComponent<PathTD>();
        p.createPathLine = false;
        p.wpList = new List<Node> { a.node, b.node };
        return p;
    }

    /// <summary>
    /// Makes a creep template with new rather than World.CreateObject. The generator passes this
    /// same object on as the subwave's unit, which is why tests can compare it by reference.
    /// </summary>
    static SceneObject Creep(string name, float speed = 2)
    {
        var o = new SceneObject(name);
        o.AddComponent<UnitCreep>().moveSpeed = speed;
        return o;
    }

    /// <summary>
    /// Gives the same value at every wave: a zero incMultiplier removes growth and a zero
    /// devMultiplier removes scatter. The zero minValue lets small values such as 0.1 through, so a
    /// limit applied later by the generator shows up.
    /// </summary>
    static ProceduralVariable Fixed(float value) => new(value, 1000) { incMultiplier = 0, devMultiplier = 0, minValue = 0 };

    /// <summary>
    /// Leaves all settings at their defaults except the paths and a single creep type, so a test
    /// overrides only what it is about. Called without paths, it gives an empty pathList.
    /// </summary>
    WaveGenerator Generator(params PathTD[] paths) => new()
    {
        pathList = new List<PathTD>(paths),
        unitSettingList = new List<ProceduralUnitSetting> { new() { unit = Creep("Walker") } },
    };

    /// <summary>
    /// With start 5 and growth 1, wave 1 gives 5 + 1 = 6, and wave 0 gives the bare start value.
    /// Wave 60 would reach 65 and is cut to maxValue 50.
    /// </summary>
    [Theory]
    [InlineData(1, 6f)]
    [InlineData(60, 50f)]
    [InlineData(0, 5f)]
    public void Variable_without_scatter_rises_by_wave_and_clamps(int wave, float expected)
    {
        var v = new ProceduralVariable { startValue = 5, incMultiplier = 1, devMultiplier = 0, minValue = 1, maxValue = 50 };
        Assert.Equal(expected, v.GetValueAtWave(wave), 4);
    }

    [Fact]
    public void Variable_scatter_stays_within_its_factor_and_reaches_both_sides()
    {
        // The defaults centre on 6 at wave 1, and the accepted range is 20 percent to either side:
        // 6 * 0.8 = 4.8 and 6 * 1.2 = 7.2.
        var v = new ProceduralVariable();
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < Runs; i++)
        {
            float x = v.GetValueAtWave(1);
            Assert.InRange(x, 4.8f - 1e-4f, 7.2f + 1e-4f);
            lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
        }
        // Staying in range would also hold for a constant, so the draws must also pass 10 percent
        // below and above the centre: 5.4 and 6.6.
        Assert.True(lo < 5.4f && hi > 6.6f, $"draws spread only over [{lo}, {hi}]");
    }

    [Fact]
    public void Default_settings_make_one_or_two_subwaves_of_five_to_nine_creeps_for_the_first_wave()
    {
        var g = Generator(Path("P", 40));
        for (int i = 0; i < Runs; i++)
        {
            var wave = g.Generate(0)!;
            Assert.Equal(0, wave.waveID);
            Assert.InRange(wave.subWaveList.Count, 1, 2);
            int total = 0;
            // A subwave without creeps would be pointless, so each must hold at least one,
            // whatever way the total is shared out.
            foreach (var s in wave.subWaveList) { Assert.True(s.count >= 1); total += s.count; }
            Assert.InRange(total, 5, 9);
        }
    }

    [Fact]
    public void Budget_is_spread_so_the_wave_holds_subwaves_plus_budget_creeps()
    {
        // Each subwave holds one creep before the budget is shared out, so 3 subwaves and a budget
        // of 10 make 13 creeps. The split between subwaves may vary; only the sum is fixed.
        var g = Generator(Path("P", 40));
        g.subWaveCount = Fixed(3);
        g.unitCount = Fixed(10);
        for (int i = 0; i < 50; i++)
        {
            var wave = g.Generate(0)!;
            Assert.Equal(3, wave.subWaveList.Count);
            int total = 0;
            foreach (var s in wave.subWaveList) total += s.count;
            Assert.Equal(13, total);
        }
    }

    [Fact]
    public void Subwaves_are_staggered_two_to_three_seconds_per_index()
    {
        var g = Generator(Path("P", 40));
        g.subWaveCount = Fixed(3);
        g.unitCount = Fixed(10);
        for (int i = 0; i < 100; i++)
        {
            var subs = g.Generate(0)!.subWaveList;
            // The delay is the subwave index times a factor between 2 and 3: index 0 starts at
            // once, index 1 after 2 to 3 seconds and index 2 after 4 to 6.
            Assert.Equal(0f, subs[0].delay);
            Assert.InRange(subs[1].delay, 2f, 3f);
            Assert.InRange(subs[2].delay, 4f, 6f);
        }
    }

    [Fact]
    public void Creep_types_open_from_their_minimum_wave_with_the_earliest_as_fallback()
    {
        var g = Generator(Path("P", 40));
        var first = Creep("First");
        var second = Creep("Second");
        g.subWaveCount = Fixed(4);
        g.unitCount = Fixed(4);
        // The later type is listed first on purpose of the check: the fallback must go by the
        // lowest minWave, not by list position.
        g.unitSettingList = new List<ProceduralUnitSetting> { new() { unit = second, minWave = 5 }, new() { unit = first, minWave = 3 } };
        for (int i = 0; i < 50; i++)
        {
            // Indexes 0 and 1 lie before both minimum waves, so no type is open yet and the one
            // with minWave 3 stands in.
            foreach (var s in g.Generate(0)!.subWaveList) Assert.Same(first, s.unit);
            foreach (var s in g.Generate(1)!.subWaveList) Assert.Same(first, s.unit);
        }
        var seen = new HashSet<SceneObject>();
        // Index 4 is wave number 5, so minWave counts from one and both types are open here. 50
        // waves of 4 subwaves give 200 draws in which each type has to appear.
        for (int i = 0; i < 50; i++) foreach (var s in g.Generate(4)!.subWaveList) seen.Add(s.unit!);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Subwaves_walk_the_wave_path_or_the_next_one_wrapping_at_the_end()
    {
        var a = Path("A", 40); var b = Path("B", 40); var c = Path("C", 40);
        var g = Generator(a, b, c);
        g.subWaveCount = Fixed(4);
        g.unitCount = Fixed(4);
        bool wrapped = false;
        for (int i = 0; i < Runs; i++)
        {
            var used = new HashSet<PathTD>();
            foreach (var s in g.Generate(0)!.subWaveList) used.Add(s.path!);
            // Among three paths any two are neighbours once the list wraps, so this check fails
            // exactly when one wave uses all three.
            bool fits = used.IsSubsetOf(new[] { a, b }) || used.IsSubsetOf(new[] { b, c }) || used.IsSubsetOf(new[] { c, a });
            Assert.True(fits, "a wave mixed paths that are not neighbours in the list");
            // Only a wave that starts on the last path and moves on to the first, or uses both for
            // its subwaves, gives the set of c and a.
            if (used.SetEquals(new[] { c, a })) wrapped = true;
        }
        Assert.True(wrapped, "the last path never switched over to the first");
    }

    [Fact]
    public void Interval_has_a_floor_and_rewards_drop_their_fraction()
    {
        var g = Generator(Path("P", 40));
        // An interval of 0.1 lies below the generator's floor and must come out as 0.25.
        g.unitSettingList[0].interval = Fixed(0.1f);
        // Resource rewards are whole numbers cut down rather than rounded: 12.9 pays 12. The list
        // order must match the order of rscSettingList.
        g.rscSettingList = new List<ProceduralVariable> { Fixed(12.9f), Fixed(3) };
        var wave = g.Generate(0)!;
        foreach (var s in wave.subWaveList) Assert.Equal(0.25f, s.interval);
        Assert.Equal(new[] { 12, 3 }, wave.rscGainList);
        Assert.Equal(0, wave.lifeGain);
        Assert.Equal(100, wave.scoreGain);
    }

    [Fact]
    public void Duration_adds_half_to_four_fifths_of_the_slowest_walk_to_the_spawn_time()
    {
        // Subwaves (delay 0, interval 1.2, count 4) and (delay 2.5, interval 0.8, count 3) on 40-long paths at speeds 2 and 4.
        var path = Path("P", 40);
        // The last spawns come at 0 + 3 * 1.2 = 3.6 s and 2.5 + 2 * 0.8 = 4.1 s, so spawning takes
        // 4.1 s. The walks take 40 / 2 = 20 s and 40 / 4 = 10 s, and the slower one counts.
        var wave = new Wave();
        wave.subWaveList.Add(new SubWave { delay = 0, interval = 1.2f, count = 4, path = path, overrideMoveSpd = 2 });
        wave.subWaveList.Add(new SubWave { delay = 2.5f, interval = 0.8f, count = 3, path = path, overrideMoveSpd = 4 });
        Assert.Equal(4.1f, wave.CalculateSpawnDuration(), 4);
        Assert.Equal(20f, WaveGenerator.LongestWalk(wave), 4);

        var g = Generator(path);
        for (int i = 0; i < 100; i++)
        {
            // Recomputes both parts from the generated wave itself, so the check holds for
            // whatever counts, delays and speeds were drawn. The small margin absorbs float
            // rounding.
            var w = g.Generate(i % 5)!;
            float spawn = w.CalculateSpawnDuration(), walk = WaveGenerator.LongestWalk(w);
            Assert.True(walk > 0);
            Assert.InRange(w.duration, spawn + 0.5f * walk - 1e-3f, spawn + 0.8f * walk + 1e-3f);
        }
    }

    [Fact]
    public void No_path_logs_and_makes_no_wave_and_dropped_paths_are_removed_in_order()
    {
        // Without a path Generate returns null instead of a wave, so callers have to handle null.
        var g = Generator();
        Assert.Null(g.Generate(0));
        Assert.Contains("no path at all", World.log.Lines);

        var a = Path("A", 10); var b = Path("B", 10); var c = Path("C", 10);
        // Covers both kinds of lost entry, a null and a path whose object was destroyed. The step
        // after Destroy comes before CheckPathList so the removal has been processed.
        g.pathList = new List<PathTD> { a, null!, b, c };
        World.Destroy(b.sceneObject);
        host.Step();
        g.CheckPathList();
        Assert.Equal(new[] { a, c }, g.pathList);
    }

    [Theory]
    [InlineData("\"unitSettingList\": []", "waveGenerator.unitSettingList")]
    [InlineData("\"subWaveCount\": { \"startValue\": 1, \"maxValue\": 4, \"minValue\": 0 }", "waveGenerator.subWaveCount.minValue")]
    [InlineData("\"unitCount\": { \"startValue\": 5, \"maxValue\": 50, \"minValue\": 0.5 }", "waveGenerator.unitCount.minValue")]
    [InlineData("\"pathList\": [], \"noScenePath\": true", "waveGenerator.pathList")]
    public void Generator_settings_that_could_make_an_empty_wave_refuse_the_level(string setting, string place)
    {
        // noScenePath is only a marker for this test: it blanks the settings and leaves the path
        // objects out of the scene, so the generator has neither a listed path nor one to find.
        bool noPath = setting.Contains("noScenePath");
        string settings = noPath ? "" : setting;
        string creep = """{ "template": "Creeps/Walker" }""";
        // Adds a valid creep list unless the case supplies its own, so that each level has just
        // the one bad setting under test.
        string units = settings.Contains("unitSettingList") ? "" : $$"""  "unitSettingList": [ { "unit": {{creep}} } ] """;
        string fields = string.Join(", ", new[] { settings, units }.Where(x => x.Length > 0));
        // Ends with a comma because the SpawnManager object follows it in the same JSON list.
        string path = noPath ? "" : """
            { "name": "WP0", "position": [0, 0, 0] }, { "name": "WP1", "position": [10, 0, 0] },
            { "name": "Path", "components": [ { "type": "PathTD", "wpList": [ "WP0", "WP1" ], "createPathLine": false } ] },
            """;
        using var level = new CoreLevel(extraObjects: path + $$"""
            { "name": "SpawnManager", "components": [ { "type": "SpawnManager", "procedurallyGenerateWave": true,
              "waveList": [ {} ], "waveGenerator": { {{fields}} } } ] }
            """, resources: new() { ["Creeps/Walker"] = """{ "object": { "name": "Walker", "components": [ { "type": "UnitCreep" } ] } }""" });
        Assert.True(Vm.Game.Core.GameControl.IsLevelRefused());
        // The refusal has to name the setting's full place, so a level author can find it.
        Assert.Contains(Vm.Game.Core.GameControl.GetLevelRefusals(), m => m.Contains(place));
    }

    [Fact]
    public void Valid_generator_settings_load_the_level_and_fill_every_wave_slot()
    {
        // The two empty entries in waveList only set how many waves there are; their content comes
        // from the generator. The level is stepped once before the waves are read.
        using var level = new CoreLevel(extraObjects: """
            { "name": "WP0", "position": [0, 0, 0] }, { "name": "WP1", "position": [10, 0, 0] },
            { "name": "Path", "components": [ { "type": "PathTD", "wpList": [ "WP0", "WP1" ], "createPathLine": false } ] },
            { "name": "SpawnManager", "components": [ { "type": "SpawnManager", "procedurallyGenerateWave": true, "defaultPath": "Path",
              "waveList": [ {}, {} ], "waveGenerator": { "unitSettingList": [ { "unit": { "template": "Creeps/Walker" } } ] } } ] }
            """, resources: new() { ["Creeps/Walker"] = """{ "object": { "name": "Walker", "components": [ { "type": "UnitCreep" } ] } }""" });
        Assert.False(Vm.Game.Core.GameControl.IsLevelRefused(), string.Join("\n", Vm.Game.Core.GameControl.GetLevelRefusals()));
        level.Host.Step();
        var sm = level.World.FindFirst<SpawnManager>()!;
        Assert.Equal(2, sm.waveList.Count);
        Assert.All(sm.waveList, w => Assert.NotEmpty(w.subWaveList));
        // waveID is the zero-based slot, so the second wave carries 1.
        Assert.Equal(1, sm.waveList[1].waveID);
    }

    [Fact]
    public void Shipped_procedural_level_generates_every_wave_with_settings_for_every_creep_type()
    {
        // Loads the Procedural scene from the host's default content instead of a scene written by
        // the test, so edits to that level are checked here too.
        var level = new HeadlessHost(null, seed: 3, gameAssemblies: typeof(SpawnManager).Assembly);
        try
        {
            Assert.True(level.LoadScene("Procedural"), level.World.LastSceneError);
            Assert.False(Vm.Game.Core.GameControl.IsLevelRefused(), string.Join("\n", Vm.Game.Core.GameControl.GetLevelRefusals()));
            level.Step();
            var sm = level.World.FindFirst<SpawnManager>()!;
            Assert.True(sm.procedurallyGenerateWave);
            Assert.All(sm.waveList, w => Assert.NotEmpty(w.subWaveList));
            var types = new HashSet<string>();
            foreach (var setting in sm.waveGenerator!.unitSettingList) types.Add(setting.unit!.name);
            // The first argument is the required subset, so the level may add creep types but must
            // keep these four.
            Assert.Superset(new HashSet<string> { "Walker", "Runner", "Brute", "Flyer" }, types);
        }
        finally
        {
            // Runs even when an assertion fails, so the loaded level's objects do not linger into
            // later tests.
            foreach (var o in new List<SceneObject>(level.World.Roots)) level.World.Destroy(o);
            level.Step();
        }
    }
}
