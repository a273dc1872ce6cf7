using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Waves;

/// <summary>
/// Starts the level's waves in one of three modes, counts every creep that leaves play, pays wave rewards
/// and announces the win when every wave is cleared.
/// </summary>
public class SpawnManager : Component, ILevelCheck
{
    public delegate void NewWaveHandler(int waveID);
    public delegate void WaveSpawnedHandler(int waveID);
    public delegate void WaveClearedHandler(int waveID);
    public delegate void EnableSpawnHandler();
    public delegate void SpawnTimerHandler(float time);

    /// <summary>A wave has started; 1-based wave number.</summary>
    public static readonly Signal<int> onNewWaveE = new();
    /// <summary>A wave has finished spawning; 1-based wave number.</summary>
    public static readonly Signal<int> onWaveSpawnedE = new();
    /// <summary>Every creep of a wave has left play; 1-based wave number.</summary>
    public static readonly Signal<int> onWaveClearedE = new();
    /// <summary>The player may start the next wave.</summary>
    public static readonly Signal onEnableSpawnE = new();
    /// <summary>Continuous mode: seconds until the next wave starts.</summary>
    public static readonly Signal<float> onSpawnTimerE = new();

    /// <summary>Pause after a wave finishes spawning before the spawn button comes back.</summary>
    const float EnableSpawnDelay = 0.5f;

    public _SpawnMode spawnMode = _SpawnMode.Continous;
    public bool allowSkip = false;
    public bool autoStart = false;
    public float autoStartDelay = 5;
    public bool procedurallyGenerateWave = false;
    public PathTD? defaultPath;
    private int currentWaveID = -1;
    [Runtime] public bool spawning = false;
    [Runtime] public int activeUnitCount = 0;
    [Runtime] public int totalSpawnCount = 0;
    [Runtime] public int waveClearedCount = 0;
    public List<Wave> waveList = new();
    public WaveGenerator? waveGenerator;

    public static SpawnManager? instance;

    readonly Action<Unit> onUnitDestroyed;
    readonly Action<UnitCreep> onUnitReachDestination;

    public SpawnManager()
    {
        onUnitDestroyed = OnUnitDestroyed;
        onUnitReachDestination = OnUnitReachDestination;
    }

    protected override void OnCreate() => instance = this;

    protected override void OnEnable()
    {
        Unit.onDestroyedE.Subscribe(onUnitDestroyed);
        UnitCreep.onDestinationE.Subscribe(onUnitReachDestination);
    }

    protected override void OnDisable()
    {
        Unit.onDestroyedE.Unsubscribe(onUnitDestroyed);
        UnitCreep.onDestinationE.Unsubscribe(onUnitReachDestination);
    }

    protected override void OnStart()
    {
        if (!defaultPath.IsAlive())
        {
            Log.Info("DefaultPath on SpawnManager not assigned, auto search for one");
            defaultPath = world.FindFirst<PathTD>();
        }

        if (procedurallyGenerateWave && waveGenerator is not null)
        {
            waveGenerator.CheckPathList();
            if (defaultPath.IsAlive() && waveGenerator.pathList.Count == 0) waveGenerator.pathList.Add(defaultPath!);
            for (int i = 0; i < waveList.Count; i++)
            {
                Wave? generated = waveGenerator.Generate(i);
                if (generated is not null) waveList[i] = generated;
            }
        }

        for (int i = 0; i < waveList.Count; i++) waveList[i].waveID = i;

        if (autoStart) StartRoutine(AutoStartRoutine());
    }

    IEnumerator<Wait> AutoStartRoutine()
    {
        yield return Wait.Seconds(autoStartDelay);
        Spawn();
    }

    /// <summary>Authoring errors that would hang or crash the level, refused when it loads.</summary>
    public void CheckLevel(List<string> errors)
    {
        if (waveList.Count == 0)
        {
            errors.Add(LevelValidator.Message(this, "waveList", "is empty: a level needs at least one wave"));
            return;
        }
        // Generated waves replace the authored contents, so only the number of waves matters then.
        if (procedurallyGenerateWave)
        {
            // Generator settings that could make a wave without subwaves or creeps are refused here as well.
            bool hasPath = defaultPath.IsAlive() || world.FindFirst<PathTD>() is not null;
            if (waveGenerator is null) errors.Add(LevelValidator.Message(this, "waveGenerator", "is not set: procedurallyGenerateWave needs generator settings"));
            else waveGenerator.CheckLevel(this, "waveGenerator", hasPath, errors);
            return;
        }

        bool scenePath = defaultPath.IsAlive() || world.FindFirst<PathTD>() is not null;
        for (int w = 0; w < waveList.Count; w++)
        {
            Wave wave = waveList[w];
            string wavePlace = $"waveList[{w}]";
            if (wave is null || wave.subWaveList.Count == 0)
            {
                errors.Add(LevelValidator.Message(this, wavePlace + ".subWaveList", "is empty: a wave needs at least one subwave"));
                continue;
            }
            for (int s = 0; s < wave.subWaveList.Count; s++)
            {
                SubWave sub = wave.subWaveList[s];
                string place = $"{wavePlace}.subWaveList[{s}]";
                if (sub.unit is null)
                    errors.Add(LevelValidator.Message(this, place + ".unit", "is not set: expected a creep template"));
                else if (sub.unit.GetComponent<UnitCreep>() is not { } creep)
                    errors.Add(LevelValidator.Message(this, place + ".unit", $"'{sub.unit.name}' carries no UnitCreep"));
                else if (creep.valueRscMin.Count != creep.valueRscMax.Count)
                    errors.Add(LevelValidator.Message(this, place + ".unit",
                        $"'{sub.unit.name}' has reward lists of unequal length: UnitCreep.valueRscMin has {creep.valueRscMin.Count} entries, valueRscMax {creep.valueRscMax.Count}"));
                if (sub.count < 1)
                    errors.Add(LevelValidator.Message(this, place + ".count", $"is {sub.count}: expected at least 1"));
                if (!sub.path.IsAlive() && !scenePath)
                    errors.Add(LevelValidator.Message(this, place + ".path", "is not set and the scene holds no PathTD"));
            }
        }
    }

    // ---- static forms ----

    /// <summary>The player's (or the automatic) request to start spawning or to start the next wave.</summary>
    public static void Spawn()
    {
        if (instance.IsAlive()) instance!._Spawn();
    }

    public static bool AutoStart() => instance.IsAlive() && instance!.autoStart;
    public static float GetAutoStartDelay() => instance.IsAlive() ? instance!.autoStartDelay : 0;
    public static bool IsAllWaveCleared() => instance.IsAlive() && instance!._IsAllWaveCleared();
    public static int GetTotalWaveCount() => instance.IsAlive() ? instance!.waveList.Count : 0;
    public static int GetCurrentWaveID() => instance.IsAlive() ? instance!.currentWaveID : -1;

    /// <summary>Counts a creep that joins a wave outside the subwave routine; returns the new spawn total.</summary>
    public static int AddDestroyedSpawn(UnitCreep unit) => instance.IsAlive() ? instance!._AddDestroyedSpawn(unit) : 0;

    // ---- instance bodies ----

    public void _Spawn()
    {
        // A refused level stays frozen; zero-second waits would still run its spawns.
        if (GameControl.IsGameOver() || GameControl.IsLevelRefused()) return;

        if (currentWaveID < 0)
        {
            if (spawnMode == _SpawnMode.Continous) StartRoutine(ContinousSpawnRoutine());
            else SpawnWaveFinite();
            GameControl.StartGame();
            return;
        }

        if (spawnMode == _SpawnMode.Round)
        {
            if (currentWaveID < waveList.Count && waveList[currentWaveID].cleared) SpawnWaveFinite();
        }
        else if (allowSkip)
        {
            SpawnWaveFinite();
        }
    }

    bool _IsAllWaveCleared() => waveClearedCount >= waveList.Count;

    int _AddDestroyedSpawn(UnitCreep unit)
    {
        activeUnitCount += 1;
        if (unit.waveID >= 0 && unit.waveID < waveList.Count) waveList[unit.waveID].activeUnitCount += 1;
        totalSpawnCount += 1;
        return totalSpawnCount;
    }

    public bool IsSpawningStarted() => currentWaveID >= 0;

    /// <summary>Starts the next wave; returns its duration, or 0 when a wave is still spawning or none is left.</summary>
    public float SpawnWaveFinite()
    {
        if (spawning) return 0;
        spawning = true;
        currentWaveID += 1;
        if (currentWaveID >= waveList.Count) return 0;

        Log.Info("spawning wave" + (currentWaveID + 1));
        onNewWaveE.Raise(currentWaveID + 1);

        Wave wave = waveList[currentWaveID];
        if (spawnMode == _SpawnMode.Continous && currentWaveID < waveList.Count - 1) onSpawnTimerE.Raise(wave.duration);

        for (int i = 0; i < wave.subWaveList.Count; i++) StartRoutine(SpawnSubWave(wave.subWaveList[i], wave));
        return wave.duration;
    }

    /// <summary>A wave starts its duration after the previous one, or when that one has finished spawning if later.</summary>
    public IEnumerator<Wait> ContinousSpawnRoutine()
    {
        while (true)
        {
            if (GameControl.IsGameOver()) yield break;
            float d = SpawnWaveFinite();
            if (currentWaveID >= waveList.Count) yield break;
            yield return Wait.Seconds(d);
        }
    }

    public IEnumerator<Wait> SpawnSubWave(SubWave subWave, Wave parentWave)
    {
        yield return Wait.Seconds(subWave.delay);

        PathTD? path = subWave.path.IsAlive() ? subWave.path : defaultPath;
        if (!path.IsAlive() || path!.GetPathWPCount() == 0 || subWave.unit is null)
        {
            // Refused at level load; a level that gets here anyway must not hang its wave.
            Log.Warning($"wave {parentWave.waveID + 1}: subwave has no creep template or no path, skipped");
        }
        else
        {
            Node spawnPoint = path.GetSpawnPoint();
            Vec3 pos = spawnPoint.position;
            Quat rot = spawnPoint.rotation;
            for (int i = 0; i < subWave.count; i++)
            {
                SceneObject obj = ObjectPoolManager.Spawn(subWave.unit, pos, rot);
                UnitCreep? creep = obj.GetComponent<UnitCreep>();
                if (creep is null)
                {
                    Log.Warning($"'{subWave.unit.name}' has no UnitCreep, not spawned");
                    ObjectPoolManager.Unspawn(obj);
                    break;
                }
                if (subWave.overrideHP > 0) creep.defaultHP = subWave.overrideHP;
                if (subWave.overrideShield > 0) creep.defaultShield = subWave.overrideShield;
                if (subWave.overrideMoveSpd > 0)
                {
                    creep.moveSpeed = subWave.overrideMoveSpd;
                    creep.SpeedChanged();
                }
                creep.Init(path, totalSpawnCount, parentWave.waveID);

                activeUnitCount += 1;
                totalSpawnCount += 1;
                parentWave.activeUnitCount += 1;

                if (i < subWave.count - 1) yield return Wait.Seconds(subWave.interval);
            }
        }

        parentWave.subWaveSpawnedCount += 1;
        if (parentWave.subWaveSpawnedCount != parentWave.subWaveList.Count) yield break;

        parentWave.spawned = true;
        spawning = false;
        Log.Info("wave " + (parentWave.waveID + 1) + " has done spawning");
        onWaveSpawnedE.Raise(parentWave.waveID + 1);

        // A wave whose creeps all left before it finished spawning is cleared now, not never.
        if (parentWave.activeUnitCount == 0) ClearWave(parentWave);

        yield return Wait.Seconds(EnableSpawnDelay);
        if (currentWaveID <= waveList.Count - 2 && allowSkip
            && (spawnMode == _SpawnMode.Continous || spawnMode == _SpawnMode.WaveCleared))
            onEnableSpawnE.Raise();
    }

    // ---- counting creeps out of play ----

    public void OnUnitDestroyed(Unit unit)
    {
        UnitCreep? creep = unit.GetUnitCreep();
        if (unit.IsCreep() && creep is not null) OnUnitCleared(creep);
    }

    /// <summary>Only a finished arrival counts; a looping creep stays in play.</summary>
    public void OnUnitReachDestination(UnitCreep creep)
    {
        if (creep.dead) OnUnitCleared(creep);
    }

    public void OnUnitCleared(UnitCreep creep)
    {
        activeUnitCount -= 1;
        if (creep.waveID >= 0 && creep.waveID < waveList.Count)
        {
            Wave wave = waveList[creep.waveID];
            wave.activeUnitCount -= 1;
            if (wave.spawned && wave.activeUnitCount == 0) ClearWave(wave);
        }

        if (!_IsAllWaveCleared() && activeUnitCount == 0 && !spawning && spawnMode == _SpawnMode.WaveCleared)
            SpawnWaveFinite();
    }

    void ClearWave(Wave wave)
    {
        if (wave.cleared) return;
        wave.cleared = true;
        waveClearedCount += 1;
        Log.Info("wave" + (wave.waveID + 1) + " is cleared");
        ResourceManager.GainResource(wave.rscGainList, null, true);
        GameControl.GainLife(wave.lifeGain);
        onWaveClearedE.Raise(wave.waveID + 1);
        if (_IsAllWaveCleared()) GameControl.GameWon();
        else if (spawnMode == _SpawnMode.Round) onEnableSpawnE.Raise();
    }
}
