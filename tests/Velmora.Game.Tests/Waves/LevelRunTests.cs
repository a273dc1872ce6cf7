/*
 * Plays complete levels described in JSON through WaveLevel and checks how they end. A test steps
 * once, calls SpawnManager.Spawn and runs until a condition holds; WaveSignals records arrivals,
 * kills, cleared waves and game-over signals for the assertions. TestAttacker stands in for towers
 * where creeps have to die. The refusal tests cover the other outcome, a level whose faulty data
 * keeps it from starting at all.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Units;
using Vm.Game.Waves;
using static Vm.Game.Tests.Waves.WaveLevel;

namespace Vm.Game.Tests.Waves;

/// <summary>Whole levels played through the headless host, from the first spawn to a win or a loss.</summary>
public class LevelRunTests
{
    /// <summary>Kills every creep on the path each frame through a settled attack, as a tower's hit would.</summary>
    sealed class TestAttacker : Component
    {
        public Unit source = null!;
        readonly List<UnitCreep> creeps = new();

        protected override void OnUpdate()
        {
            // The list is reused between frames, so last frame's creeps are dropped before it is
            // filled. Looping over this copy also lets the kills change the world without
            // disturbing the loop.
            creeps.Clear();
            world.FindAll(creeps);
            foreach (UnitCreep creep in creeps)
            {
                // The attack source is itself a UnitCreep in this world; having no path, it is
                // skipped and does not attack itself. Dead creeps can remain for a moment before
                // removal and must not be hit again.
                if (creep.dead || creep.path is null) continue;
                var attack = new AttackInstance { srcUnit = source, tgtUnit = creep };
                // Process settles the damage from the source's stats before the creep receives the
                // attack.
                attack.Process();
                creep.ApplyEffect(attack);
            }
        }
    }

    static void AddAttacker(WaveLevel level)
    {
        SceneObject obj = level.World.CreateObject("Attacker");
        UnitCreep source = obj.AddComponent<UnitCreep>();
        // With 1000 damage one hit is enough for a test creep.
        source.stats.Add(new UnitStat { damageMin = 1000, damageMax = 1000 });
        obj.AddComponent<TestAttacker>().source = source;
    }

    [Fact]
    public void A_level_whose_creeps_all_arrive_is_lost_with_a_game_over_per_arrival_at_zero_life()
    {
        // The recorder is created first so that it listens from the start of the level. Using
        // declarations dispose in reverse order, so the level is torn down before the recorder.
        using var rec = new WaveSignals();
        using var level = new WaveLevel(WaveList(Wave(Sub(5, 0.2f))), "\"playerLife\": 3");
        level.Host.Step();
        SpawnManager.Spawn();
        level.StepUntil(() => rec.arrived.Count == 5, 10);
        level.Host.StepFrames(5);

        Assert.Equal(0, GameControl.GetPlayerLife());
        // Five creeps reach a player with 3 lives: the third arrival brings life to 0, and the
        // fourth and fifth find it there. Each of these three signals a loss, and life does not go
        // below 0.
        Assert.Equal(new[] { false, false, false }, rec.gameOver.ConvertAll(g => g.win));
        Assert.Equal(_GameState.Over, GameControl.GetGameState());
        Assert.False(GameControl.HasPlayerWon());
        // Every arrival is counted out of its wave, which clears, but the cleared level stays lost.
        Assert.Equal(1, level.Spawner.waveClearedCount);
    }

    [Fact]
    public void A_level_whose_creeps_are_all_killed_is_won_one_frame_after_the_last_is_counted_out()
    {
        using var rec = new WaveSignals();
        using var level = new WaveLevel(WaveList(Wave(Sub(3, 0.5f), 2), Wave(Sub(2, 0.5f) + ", " + Sub(2, 0.3f, 1))));
        AddAttacker(level);
        level.Host.Step();
        SpawnManager.Spawn();
        level.StepUntil(GameControl.IsGameOver, 30);

        // The filter keeps creeps alone, since the destroyed signal carries units in general.
        // Three, two and two creeps make the 7 kills.
        var kills = rec.destroyed.FindAll(d => d.unit.IsCreep());
        Assert.Equal(7, kills.Count);
        Assert.Empty(rec.arrived);
        // Exactly one game-over signal is allowed, and it has to come in the frame after the last
        // kill, not in the same one.
        Assert.Equal((true, kills[^1].frame + 1), Assert.Single(rec.gameOver));
        Assert.True(GameControl.HasPlayerWon());
        Assert.Equal(2, level.Spawner.waveClearedCount);
        Assert.Equal(new[] { 1, 2 }, rec.waveCleared);
        Assert.Equal(10, GameControl.GetPlayerLife());
    }

    /// <summary>
    /// With one life and one creep, the same arrival clears the last wave and ends the player's
    /// life. The result has to be a loss in either order of subscription.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_creep_arriving_at_zero_life_is_a_loss_whoever_hears_it_first(bool spawnManagerFirst)
    {
        using var rec = new WaveSignals();
        using var level = new WaveLevel(WaveList(Wave(Sub())), "\"playerLife\": 1");
        if (spawnManagerFirst)
        {
            // Re-enabling the level controller puts its subscriptions behind the spawn manager's.
            GameControl.instance!.enabled = false;
            GameControl.instance.enabled = true;
        }
        level.Host.Step();
        SpawnManager.Spawn();
        level.StepUntil(() => rec.arrived.Count == 1, 10);
        level.Host.StepFrames(5);

        // The wave does count as cleared, so clearing the last wave must not by itself turn the
        // lost level into a win.
        Assert.True(level.Spawner.waveList[0].cleared);
        Assert.Equal(new[] { false }, rec.gameOver.ConvertAll(g => g.win));
        Assert.False(GameControl.HasPlayerWon());
        Assert.Equal(_GameState.Over, GameControl.GetGameState());
    }

    [Fact]
    public void A_looping_path_keeps_its_creeps_counted_until_they_die()
    {
        // Loop point 1 is B, so after C the creep returns to B and goes round again without
        // visiting A.
        const string loopPath =
            """{ "name": "Path", "components": [ { "type": "PathTD", "wpList": ["Path/A", "Path/B", "Path/C"], "dynamicOffset": 0, "createPathLine": false, "loop": true, "loopPoint": 1 } ], "children": [ { "name": "A", "position": [0, 0, 0] }, { "name": "B", "position": [5, 0, 0] }, { "name": "C", "position": [5, 0, 5] } ] }""";
        using var rec = new WaveSignals();
        using var level = new WaveLevel(WaveList(Wave(Sub())), "\"playerLife\": 100", path: loopPath);
        level.Host.Step();
        SpawnManager.Spawn();
        // One creep supplies all three arrivals. Each costs a life, 100 to 97, but the creep stays
        // active and its wave stays open.
        level.StepUntil(() => rec.arrived.Count == 3, 20);

        UnitCreep creep = rec.arrived[0].creep;
        Assert.All(rec.arrived, a => Assert.False(a.deadAtSignal));
        Assert.False(creep.dead);
        Assert.Equal(1, level.Spawner.activeUnitCount);
        Assert.False(level.Spawner.waveList[0].cleared);
        Assert.Equal(97, GameControl.GetPlayerLife());

        // Death is what finally counts a looping creep out: the wave clears within this call, and
        // the win follows in the next frames.
        creep.ApplyDamage(1000);
        Assert.True(level.Spawner.waveList[0].cleared);
        level.Host.StepFrames(2);
        Assert.True(GameControl.HasPlayerWon());
    }

    /// <summary>
    /// Each row breaks one thing in otherwise valid data and gives the exact message, whose indexes
    /// count from zero: the bad count in the second subwave of the second wave is
    /// waveList[1].subWaveList[1]. The empty path string produces a scene without a PathTD.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "\"waveList\": []", StraightPath, TestCreep,
          "'SpawnManager' SpawnManager.waveList is empty: a level needs at least one wave" },
        { WaveList("{ \"subWaveList\": [] }"), StraightPath, TestCreep,
          "'SpawnManager' SpawnManager.waveList[0].subWaveList is empty: a wave needs at least one subwave" },
        { WaveList(Wave("{ \"count\": 2 }")), StraightPath, TestCreep,
          "'SpawnManager' SpawnManager.waveList[0].subWaveList[0].unit is not set: expected a creep template" },
        { WaveList(Wave(Sub(), 10), Wave(Sub() + ", " + Sub(0))), StraightPath, TestCreep,
          "'SpawnManager' SpawnManager.waveList[1].subWaveList[1].count is 0: expected at least 1" },
        { WaveList(Wave(Sub())), "", TestCreep,
          "'SpawnManager' SpawnManager.waveList[0].subWaveList[0].path is not set and the scene holds no PathTD" },
        { WaveList(Wave(Sub())), """{ "name": "Path", "components": [ { "type": "PathTD", "wpList": ["Path/A"] } ], "children": [ { "name": "A" } ] }""", TestCreep,
          "'Path' PathTD.wpList has 1 waypoint: a path needs at least 2" },
        { WaveList(Wave(Sub())), StraightPath.Replace("\"dynamicOffset\": 0", "\"loopPoint\": -1"), TestCreep,
          "'Path' PathTD.loopPoint is -1: expected 0 or more" },
        { WaveList(Wave(Sub())), StraightPath, """ "valueRscMin": [1, 0], "valueRscMax": [2], "stats": [ {} ] """,
          "'SpawnManager' SpawnManager.waveList[0].subWaveList[0].unit 'TestCreep' has reward lists of unequal length: UnitCreep.valueRscMin has 2 entries, valueRscMax 1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Authoring_errors_that_would_hang_or_crash_refuse_the_level(string spawnManager, string path, string creep, string message)
    {
        using var level = new WaveLevel(spawnManager, path: path, creep: creep);
        // The refusal is in place once the level is built, before any frame is stepped. Single
        // also fails if one fault is reported twice.
        Assert.True(GameControl.IsLevelRefused());
        Assert.Equal(message, Assert.Single(GameControl.GetLevelRefusals()));
        Assert.Contains(message, level.Host.Log.Lines);

        // A refused level stays frozen: nothing spawns even when asked.
        level.Host.Step();
        SpawnManager.Spawn();
        level.Host.StepSeconds(2);
        Assert.Empty(level.LiveCreeps());
    }

    [Fact]
    public void A_sound_level_is_not_refused()
    {
        // This is the baseline for the refusal rows: it shows that the default path and creep
        // raise no message of their own.
        using var level = new WaveLevel(WaveList(Wave(Sub())));
        Assert.False(GameControl.IsLevelRefused());
        Assert.Empty(GameControl.GetLevelRefusals());
    }
}
