using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;
using Vm.Game.Waves;
using static Vm.Game.Tests.Waves.WaveLevel;

namespace Vm.Game.Tests.Waves;

public class SpawnManagerTests
{
    const string LongLife = "\"playerLife\": 1000";

    static void KillAll(WaveLevel level)
    {
        foreach (UnitCreep c in level.LiveCreeps()) c.ApplyDamage(1000);
    }

    [Fact]
    public void Spawn_duration_is_the_latest_last_spawn_of_its_subwaves()
    {
        var wave = new Wave();
        Assert.Equal(0, wave.CalculateSpawnDuration());
        wave.subWaveList.Add(new SubWave { delay = 0, interval = 1, count = 5 });
        wave.subWaveList.Add(new SubWave { delay = 2, interval = 0.5f, count = 3 });
        Assert.Equal(4, wave.CalculateSpawnDuration());
    }

    [Fact]
    public void Round_mode_starts_the_next_wave_only_by_the_button_after_a_clear()
    {
        using var rec = new WaveSignals();
        using var level = new WaveLevel($"\"spawnMode\": \"Round\", {WaveList(Wave(Sub()), Wave(Sub()))}", LongLife);
        level.Host.Step();
        Assert.False(GameControl.IsGameStarted());

        SpawnManager.Spawn();
        Assert.Equal(new[] { 1 }, rec.NewWaves());
        Assert.True(GameControl.IsGameStarted());
        level.Host.StepFrames(3);

        SpawnManager.Spawn();
        level.Host.StepFrames(3);
        Assert.Equal(new[] { 1 }, rec.NewWaves());
        Assert.Empty(rec.enableSpawn);

        KillAll(level);
        Assert.Equal(new[] { 1 }, rec.waveCleared);
        Assert.Single(rec.enableSpawn);
        level.Host.Step();
        Assert.Equal(new[] { 1 }, rec.NewWaves());

        SpawnManager.Spawn();
        Assert.Equal(new[] { 1, 2 }, rec.NewWaves());
        Assert.Empty(rec.spawnTimer);
    }

    [Fact]
    public void Continuous_mode_waits_for_the_duration_or_the_end_of_spawning_whichever_is_later()
    {
        using var rec = new WaveSignals();
        // Wave 1 needs 12 s to spawn its 13 creeps, longer than its 10 s duration.
        using var level = new WaveLevel(WaveList(Wave(Sub(13, 1)), Wave(Sub()), Wave(Sub(1, more: "\"overrideMoveSpd\": 0.1"), duration: 3)), LongLife);
        level.Host.Step();
        SpawnManager.Spawn();
        level.StepUntil(() => rec.newWave.Count == 3, 60);

        double wave2 = rec.newWave[1].time - rec.newWave[0].time;
        double wave3 = rec.newWave[2].time - rec.newWave[1].time;
        Assert.InRange(wave2, 12, 12 + 3 / 60.0);
        Assert.InRange(wave3, 10, 10 + 2 / 60.0);
        // The timer announces every wave but the last, with that wave's duration.
        Assert.Equal(new[] { 10f, 10f }, rec.spawnTimer);

        // The routine's try after the last wave (still in play) leaves the current wave one past the end.
        level.Host.StepSeconds(4);
        Assert.Equal(3, SpawnManager.GetCurrentWaveID());
    }

    [Fact]
    public void WaveCleared_mode_starts_the_next_wave_in_the_frame_the_last_creep_leaves()
    {
        using var rec = new WaveSignals();
        using var level = new WaveLevel($"\"spawnMode\": \"WaveCleared\", {WaveList(Wave(Sub(2, 0.5f)), Wave(Sub()))}", LongLife);
        level.Host.Step();
        SpawnManager.Spawn();
        level.StepUntil(() => level.Spawner.waveList[0].spawned);

        SpawnManager.Spawn(); // no skipping without allowSkip
        level.Host.Step();
        Assert.Equal(new[] { 1 }, rec.NewWaves());

        KillAll(level);
        Assert.Equal(new[] { 1, 2 }, rec.NewWaves());
        Assert.Equal(rec.destroyed[^1].frame, rec.newWave[1].frame);
        Assert.Empty(rec.spawnTimer);
    }

    [Theory]
    [InlineData("Continous", true, 1)]
    [InlineData("WaveCleared", true, 1)]
    [InlineData("Round", true, 0)]
    [InlineData("Continous", false, 0)]
    public void The_spawn_button_comes_back_half_a_second_after_a_non_last_wave_finishes_spawning(string mode, bool allowSkip, int expected)
    {
        using var rec = new WaveSignals();
        string skip = allowSkip ? "true" : "false";
        using var level = new WaveLevel($"\"spawnMode\": \"{mode}\", \"allowSkip\": {skip}, {WaveList(Wave(Sub(1), 30), Wave(Sub(1)))}", LongLife);
        level.Host.Step();
        SpawnManager.Spawn();
        level.StepUntil(() => level.Spawner.waveList[0].spawned);
        long spawnedFrame = World.Current.clock.frameCount;
        level.Host.StepSeconds(0.45f);
        Assert.Empty(rec.enableSpawn);
        level.Host.StepSeconds(0.1f);
        Assert.Equal(expected, rec.enableSpawn.Count);

        if (expected == 1 && mode == "Continous")
        {
            Assert.InRange(rec.enableSpawn[0] - spawnedFrame, 29, 32);
            SpawnManager.Spawn(); // skip ahead of the 30 s duration
            Assert.Equal(new[] { 1, 2 }, rec.NewWaves());
        }
    }

    [Fact]
    public void Signals_and_log_lines_carry_the_one_based_wave_number()
    {
        using var rec = new WaveSignals();
        // The third wave's reward list is one short: it pays no resources but still gives its life.
        using var level = new WaveLevel($"\"spawnMode\": \"WaveCleared\", {WaveList(Wave(Sub(), more: "\"rscGainList\": [5, 1]"),
            Wave(Sub(), more: "\"rscGainList\": [5, 1]"), Wave(Sub(), more: "\"rscGainList\": [5], \"lifeGain\": 4"))}", LongLife);
        level.Host.Step();
        SpawnManager.Spawn();
        level.StepUntil(() => rec.waveCleared.Count == 3, 30);
        Assert.Equal(10, ResourceManager.GetResourceList()[0].value);
        Assert.Equal(2, ResourceManager.GetResourceList()[1].value);
        Assert.Equal(1000 - 3 + 4, GameControl.GetPlayerLife());
        Assert.Contains(ResourceManager.ResourceNumberMismatch, level.Host.Log.Lines);

        Assert.Equal(new[] { 1, 2, 3 }, rec.NewWaves());
        Assert.Equal(new[] { 1, 2, 3 }, rec.waveSpawned);
        Assert.Equal(new[] { 1, 2, 3 }, rec.waveCleared);
        Assert.Contains("spawning wave3", level.Host.Log.Lines);
        Assert.Contains("wave 3 has done spawning", level.Host.Log.Lines);
        Assert.Contains("wave3 is cleared", level.Host.Log.Lines);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 10f)]
    public void Only_overrides_above_zero_replace_the_template_values(float overrideHP, float expectedHP)
    {
        string more = FormattableString.Invariant($"\"overrideHP\": {overrideHP}, \"overrideMoveSpd\": 2");
        using var level = new WaveLevel(WaveList(Wave(Sub(more: more))));
        level.Host.Step();
        SpawnManager.Spawn();
        level.Host.Step();
        UnitCreep creep = Assert.Single(level.LiveCreeps());
        Assert.Equal(expectedHP, creep.HP);
        Assert.Equal(expectedHP, creep.fullHP);
        Assert.Equal(2f, creep.moveSpeed);
        Assert.Equal(0, creep.instanceID);
    }

    [Fact]
    public void An_automatic_start_spawns_the_first_wave_after_its_delay()
    {
        using var rec = new WaveSignals();
        using var level = new WaveLevel($"\"autoStart\": true, \"autoStartDelay\": 2, {WaveList(Wave(Sub()))}");
        level.Host.StepSeconds(1.9f);
        Assert.Empty(rec.newWave);
        level.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { 1 }, rec.NewWaves());
        Assert.True(GameControl.IsGameStarted());
    }

    [Fact]
    public void A_missing_default_path_is_logged_and_found_in_the_scene()
    {
        using var level = new WaveLevel(WaveList(Wave(Sub())));
        level.Host.Step();
        Assert.Contains("DefaultPath on SpawnManager not assigned, auto search for one", level.Host.Log.Lines);
        Assert.Same(level.World.FindFirst<PathTD>(), level.Spawner.defaultPath);
    }
}
