/*
 * Collects what the wave, creep and game-over signals report, in lists that tests compare with the
 * expected sequence. The constructor subscribes one handler per signal, and Dispose removes the
 * same handlers. The signals are static, so a recorder can be created before its level and hears
 * the level from its first frame.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Tests.Waves;

/// <summary>Records the level's signals with the frame and scaled time they came in; unsubscribes on dispose.</summary>
internal sealed class WaveSignals : IDisposable
{
    public readonly List<(int wave, long frame, double time)> newWave = new();
    public readonly List<int> waveSpawned = new();
    public readonly List<int> waveCleared = new();
    public readonly List<long> enableSpawn = new();
    public readonly List<float> spawnTimer = new();
    public readonly List<(bool win, long frame)> gameOver = new();
    /// <summary>
    /// Stores the dead flag as it was when the signal came, since the creep itself may change
    /// afterwards.
    /// </summary>
    public readonly List<(UnitCreep creep, bool deadAtSignal)> arrived = new();
    public readonly List<(Unit unit, long frame)> destroyed = new();

    /// <summary>
    /// The delegates are kept in fields because unsubscribing needs the one that was subscribed;
    /// writing the lambda again would create a different delegate.
    /// </summary>
    readonly Action<int> onNewWave, onWaveSpawned, onWaveCleared;
    readonly Action onEnableSpawn;
    readonly Action<float> onSpawnTimer;
    readonly Action<bool> onGameOver;
    readonly Action<UnitCreep> onDestination;
    readonly Action<Unit> onDestroyed;

    /// <summary>
    /// Looked up at each signal, so the number comes from the world current at that moment, not the
    /// one present at construction.
    /// </summary>
    static long Frame => World.Current.clock.frameCount;

    public WaveSignals()
    {
        onNewWave = w => newWave.Add((w, Frame, World.Current.clock.frameTime));
        onWaveSpawned = waveSpawned.Add;
        onWaveCleared = waveCleared.Add;
        onEnableSpawn = () => enableSpawn.Add(Frame);
        onSpawnTimer = spawnTimer.Add;
        onGameOver = w => gameOver.Add((w, Frame));
        onDestination = c => arrived.Add((c, c.dead));
        onDestroyed = u => destroyed.Add((u, Frame));
        SpawnManager.onNewWaveE.Subscribe(onNewWave);
        SpawnManager.onWaveSpawnedE.Subscribe(onWaveSpawned);
        SpawnManager.onWaveClearedE.Subscribe(onWaveCleared);
        SpawnManager.onEnableSpawnE.Subscribe(onEnableSpawn);
        SpawnManager.onSpawnTimerE.Subscribe(onSpawnTimer);
        GameControl.onGameOverE.Subscribe(onGameOver);
        UnitCreep.onDestinationE.Subscribe(onDestination);
        Unit.onDestroyedE.Subscribe(onDestroyed);
    }

    /// <summary>
    /// Drops frame and time, leaving the wave numbers in order of arrival.
    /// </summary>
    public List<int> NewWaves() => newWave.ConvertAll(w => w.wave);

    /// <summary>
    /// Must mirror the constructor: a handler left on a static signal would go on recording during
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        SpawnManager.onNewWaveE.Unsubscribe(onNewWave);
        SpawnManager.onWaveSpawnedE.Unsubscribe(onWaveSpawned);
        SpawnManager.onWaveClearedE.Unsubscribe(onWaveCleared);
        SpawnManager.onEnableSpawnE.Unsubscribe(onEnableSpawn);
        SpawnManager.onSpawnTimerE.Unsubscribe(onSpawnTimer);
        GameControl.onGameOverE.Unsubscribe(onGameOver);
        UnitCreep.onDestinationE.Unsubscribe(onDestination);
        Unit.onDestroyedE.Unsubscribe(onDestroyed);
    }
}
