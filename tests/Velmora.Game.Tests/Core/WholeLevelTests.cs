/*
 * Plays a tiny level from JSON to its end: one creep walks a two-point path, reaches the end and
 * takes the player's only life. That arrival also clears the last wave, so winning and losing
 * conditions meet, and the loss must prevail. The two cases swap whether the spawn manager is
 * created before or after the level's other objects, which changes the order of event
 * subscription.
 */
using Vm.Game.Core;
using Vm.Game.Waves;

namespace Vm.Game.Tests.Core;

public class WholeLevelTests
{
    /// <summary>
    /// lifeCost equals the level's playerLife of 1, so a single arrival is fatal. At speed 20 the
    /// 2-unit path takes about 0.1 s.
    /// </summary>
    static readonly Dictionary<string, string> Creep = new()
    {
        ["Test/Creep"] = """
            { "object": { "name": "Creep", "layer": 31, "components": [
              { "type": "UnitCreep", "moveSpeed": 20, "lifeCost": 1, "valueRscMin": [0, 0], "valueRscMax": [0, 0], "stats": [ {} ] } ] } }
            """,
    };

    const string Path = """
        { "name": "Path", "components": [ { "type": "PathTD", "createPathLine": false, "wpList": [ "Path/WP0", "Path/WP1" ] } ],
          "children": [ { "name": "WP0", "position": [0, 0, 0] }, { "name": "WP1", "position": [2, 0, 0] } ] }
        """;

    const string Spawner = """
        { "name": "SpawnManager", "components": [ { "type": "SpawnManager", "spawnMode": "Continous", "defaultPath": "Path",
          "waveList": [ { "subWaveList": [ { "unit": { "template": "Test/Creep" }, "count": 1, "interval": 1, "delay": 0 } ],
                          "duration": 30, "rscGainList": [0, 0] } ] } ] }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_only_creep_arriving_at_zero_life_loses_the_level_whoever_subscribed_first(bool spawnManagerFirst)
    {
        var over = new List<bool>();
        Action<bool> onOver = over.Add;
        GameControl.onGameOverE.Subscribe(onOver);
        try
        {
            using var level = spawnManagerFirst
                ? new CoreLevel(""" "playerLife": 1 """, firstObjects: Spawner + "," + Path, resources: Creep)
                : new CoreLevel(""" "playerLife": 1 """, extraObjects: Spawner + "," + Path, resources: Creep);
            // Checked first so that a configuration the level rejects fails with its reasons and
            // not as a timeout further down.
            Assert.False(GameControl.IsLevelRefused(), string.Join("; ", GameControl.GetLevelRefusals()));
            level.Host.Step();
            SpawnManager.Spawn();

            Assert.True(level.Host.StepUntil(GameControl.IsGameOver, maxFrames: 600));
            // Extra frames give a late second game-over signal, such as a win, time to show up in
            // the list.
            level.Host.StepFrames(10);

            Assert.True(SpawnManager.IsAllWaveCleared());
            Assert.Equal(0, GameControl.GetPlayerLife());
            Assert.False(GameControl.HasPlayerWon());
            Assert.Equal(new[] { false }, over);
        }
        finally { GameControl.onGameOverE.Unsubscribe(onOver); }
    }
}
