using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Core;

/// <summary>
/// The event hub: re-publishes the main game signals on one class, so an outside listener can follow a whole
/// level by subscribing in one place. It relays only while enabled; a destroyed unit comes out as either a
/// destroyed creep or a destroyed tower. Nothing in the game itself listens to it.
/// </summary>
public class Velmora : Component
{
    public static readonly Signal<int> onNewWaveE = new();
    public static readonly Signal<int> onWaveSpawnedE = new();
    public static readonly Signal<int> onWaveClearedE = new();
    public static readonly Signal onEnableSpawnE = new();
    public static readonly Signal<float> onSpawnTimerE = new();
    public static readonly Signal<int> onLifeE = new();
    public static readonly Signal<bool> onGameOverE = new();
    public static readonly Signal<List<int>> onResourceE = new();
    public static readonly Signal<UnitTower> onNewTowerE = new();
    public static readonly Signal<UnitCreep> onCreepDestroyedE = new();
    public static readonly Signal<UnitCreep> onCreepDestinationE = new();
    public static readonly Signal<UnitTower> onTowerConstructingE = new();
    public static readonly Signal<UnitTower> onTowerConstructedE = new();
    public static readonly Signal<UnitTower> onTowerUpgradedE = new();
    public static readonly Signal<UnitTower> onTowerSoldE = new();
    public static readonly Signal<UnitTower> onTowerDestroyedE = new();

    /// <summary>The one live hub, or none.</summary>
    public static Velmora? instance;

    // The raisers as delegates made once, so unsubscribing finds exactly what was subscribed.
    static readonly Action<int> newWaveRaiser = OnNewWave;
    static readonly Action<int> waveSpawnedRaiser = OnWaveSpawned;
    static readonly Action<int> waveClearedRaiser = OnWaveCleared;
    static readonly Action enableSpawnRaiser = OnEnableSpawn;
    static readonly Action<float> spawnTimerRaiser = OnSpawnTimer;
    static readonly Action<int> lifeRaiser = OnLife;
    static readonly Action<bool> gameOverRaiser = OnGameOver;
    static readonly Action<List<int>> resourceRaiser = OnResource;
    static readonly Action<UnitTower> newTowerRaiser = OnNewTower;
    static readonly Action<Unit> unitDestroyedRaiser = OnUnitDestroyed;
    static readonly Action<UnitCreep> creepDestinationRaiser = OnCreepDestination;
    static readonly Action<UnitTower> towerSoldRaiser = OnTowerSold;
    static readonly Action<UnitTower> towerUpgradedRaiser = OnTowerUpgraded;
    static readonly Action<UnitTower> towerConstructingRaiser = OnTowerConstructing;
    static readonly Action<UnitTower> towerConstructedRaiser = OnTowerConstructed;

    // The hub holding the relay subscriptions: at most one set exists, even if a hub of an ended run never disabled.
    static Velmora? relayOwner;

    /// <summary>Creates a hub on a new object "_Velmora" unless one is live.</summary>
    public static void Init()
    {
        if (IsLive(instance)) return;
        World.Current.CreateObject("_Velmora").AddComponent<Velmora>();
    }

    protected override void OnCreate()
    {
        if (IsLive(instance) && instance != this)
        {
            world.Destroy(sceneObject);
            return;
        }
        instance = this;
    }

    // A hub left in a world that is no longer the live one (a finished run) counts as absent.
    static bool IsLive(Velmora? hub) => hub.IsAlive() && hub!.sceneObject.world == World.Current;

    protected override void OnEnable()
    {
        if (relayOwner is null) Subscribe();
        relayOwner = this;
    }

    protected override void OnDisable()
    {
        if (!ReferenceEquals(relayOwner, this)) return;
        Unsubscribe();
        relayOwner = null;
    }

    static void Subscribe()
    {
        SpawnManager.onNewWaveE.Subscribe(newWaveRaiser);
        SpawnManager.onWaveSpawnedE.Subscribe(waveSpawnedRaiser);
        SpawnManager.onWaveClearedE.Subscribe(waveClearedRaiser);
        SpawnManager.onEnableSpawnE.Subscribe(enableSpawnRaiser);
        SpawnManager.onSpawnTimerE.Subscribe(spawnTimerRaiser);
        GameControl.onLifeE.Subscribe(lifeRaiser);
        GameControl.onGameOverE.Subscribe(gameOverRaiser);
        ResourceManager.onRscChangedE.Subscribe(resourceRaiser);
        BuildManager.onAddNewTowerE.Subscribe(newTowerRaiser);
        Unit.onDestroyedE.Subscribe(unitDestroyedRaiser);
        UnitCreep.onDestinationE.Subscribe(creepDestinationRaiser);
        UnitTower.onSoldE.Subscribe(towerSoldRaiser);
        UnitTower.onUpgradedE.Subscribe(towerUpgradedRaiser);
        UnitTower.onConstructionStartE.Subscribe(towerConstructingRaiser);
        UnitTower.onConstructionCompleteE.Subscribe(towerConstructedRaiser);
    }

    static void Unsubscribe()
    {
        SpawnManager.onNewWaveE.Unsubscribe(newWaveRaiser);
        SpawnManager.onWaveSpawnedE.Unsubscribe(waveSpawnedRaiser);
        SpawnManager.onWaveClearedE.Unsubscribe(waveClearedRaiser);
        SpawnManager.onEnableSpawnE.Unsubscribe(enableSpawnRaiser);
        SpawnManager.onSpawnTimerE.Unsubscribe(spawnTimerRaiser);
        GameControl.onLifeE.Unsubscribe(lifeRaiser);
        GameControl.onGameOverE.Unsubscribe(gameOverRaiser);
        ResourceManager.onRscChangedE.Unsubscribe(resourceRaiser);
        BuildManager.onAddNewTowerE.Unsubscribe(newTowerRaiser);
        Unit.onDestroyedE.Unsubscribe(unitDestroyedRaiser);
        UnitCreep.onDestinationE.Unsubscribe(creepDestinationRaiser);
        UnitTower.onSoldE.Unsubscribe(towerSoldRaiser);
        UnitTower.onUpgradedE.Unsubscribe(towerUpgradedRaiser);
        UnitTower.onConstructionStartE.Unsubscribe(towerConstructingRaiser);
        UnitTower.onConstructionCompleteE.Unsubscribe(towerConstructedRaiser);
    }

    public static void OnNewWave(int waveID) => onNewWaveE.Raise(waveID);
    public static void OnWaveSpawned(int waveID) => onWaveSpawnedE.Raise(waveID);
    public static void OnWaveCleared(int waveID) => onWaveClearedE.Raise(waveID);
    public static void OnEnableSpawn() => onEnableSpawnE.Raise();
    public static void OnSpawnTimer(float timer) => onSpawnTimerE.Raise(timer);
    public static void OnLife(int valueChanged) => onLifeE.Raise(valueChanged);
    public static void OnGameOver(bool playerWon) => onGameOverE.Raise(playerWon);
    public static void OnResource(List<int> valueChangedList) => onResourceE.Raise(valueChangedList);
    public static void OnNewTower(UnitTower tower) => onNewTowerE.Raise(tower);

    /// <summary>A unit is always a creep or a tower, so every death raises exactly one of the two.</summary>
    public static void OnUnitDestroyed(Unit unit)
    {
        if (unit.IsCreep()) { var creep = unit.GetUnitCreep(); if (creep.IsAlive()) onCreepDestroyedE.Raise(creep!); }
        else if (unit.IsTower()) { var tower = unit.GetUnitTower(); if (tower.IsAlive()) onTowerDestroyedE.Raise(tower!); }
    }

    public static void OnCreepDestination(UnitCreep creep) => onCreepDestinationE.Raise(creep);
    public static void OnTowerSold(UnitTower tower) => onTowerSoldE.Raise(tower);
    public static void OnTowerUpgraded(UnitTower tower) => onTowerUpgradedE.Raise(tower);
    public static void OnTowerConstructing(UnitTower tower) => onTowerConstructingE.Raise(tower);
    public static void OnTowerConstructed(UnitTower tower) => onTowerConstructedE.Raise(tower);
}
