/*
 * Checks that the Velmora component passes the static signals of the game classes on as its own
 * static signals. A test adds a hub to a TowerWorld, subscribes to a hub signal, raises the class
 * signal and compares what arrives. Relay does the subscribing for most tests and undoes it on
 * disposal, which matters because static signals outlive a test's world. The remaining tests cover
 * the split of destroyed units, the order of a sale, enabling and the rule of a single hub.
 */
using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Tests.Units;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Tests.Core;

public class EventHubTests
{
    /// <summary>
    /// The hub starts listening once it is added, so callers that only need the relaying can ignore
    /// the returned component.
    /// </summary>
    static Vm.Game.Core.Velmora AddHub(TowerWorld w, string name = "Hub") =>
        w.World.CreateObject(name).AddComponent<Vm.Game.Core.Velmora>();

    /// <summary>Each row: raise one class signal, and count what the matching hub signal passes on.</summary>
    public static TheoryData<string> Relays => new()
    {
        "newWave", "waveSpawned", "waveCleared", "enableSpawn", "spawnTimer", "life", "gameOver", "resource",
        "newTower", "creepDestination", "sold", "upgraded", "constructing", "constructed",
    };

    [Theory]
    [MemberData(nameof(Relays))]
    public void Hub_relays_each_class_signal_once_with_its_argument(string which)
    {
        using var w = new TowerWorld();
        AddHub(w);
        var tower = w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level()), Vec3.zero);
        var creep = w.World.CreateObject("Creep").AddComponent<UnitCreep>();
        var list = new List<int> { 3, 4 };
        var got = new List<object?>();
        // Subscribed after the tower is placed, so signals raised by placing it are not counted.
        // Being declared after the world, it is also disposed before it.
        using var relay = Relay.For(which, got);

        // Only the class signal is raised here while the recorder listens to the hub signal, so a
        // value can reach the list only through the hub.
        switch (which)
        {
            case "newWave": SpawnManager.onNewWaveE.Raise(2); break;
            case "waveSpawned": SpawnManager.onWaveSpawnedE.Raise(2); break;
            case "waveCleared": SpawnManager.onWaveClearedE.Raise(2); break;
            case "enableSpawn": SpawnManager.onEnableSpawnE.Raise(); break;
            case "spawnTimer": SpawnManager.onSpawnTimerE.Raise(2.5f); break;
            case "life": GameControl.onLifeE.Raise(-2); break;
            case "gameOver": GameControl.onGameOverE.Raise(true); break;
            case "resource": ResourceManager.onRscChangedE.Raise(list); break;
            case "newTower": BuildManager.onAddNewTowerE.Raise(tower); break;
            case "creepDestination": UnitCreep.onDestinationE.Raise(creep); break;
            case "sold": UnitTower.onSoldE.Raise(tower); break;
            case "upgraded": UnitTower.onUpgradedE.Raise(tower); break;
            case "constructing": UnitTower.onConstructionStartE.Raise(tower); break;
            case "constructed": UnitTower.onConstructionCompleteE.Raise(tower); break;
        }

        // The fallback covers the five signals that carry the tower: newTower, sold, upgraded,
        // constructing and constructed.
        object? expected = which switch
        {
            "newWave" or "waveSpawned" or "waveCleared" => 2,
            "enableSpawn" => null,
            "spawnTimer" => 2.5f,
            "life" => -2,
            "gameOver" => true,
            "resource" => list,
            "creepDestination" => creep,
            _ => tower,
        };
        // Exactly one entry is required, so a missing relay and a doubled one both fail. The
        // signal without an argument counts too, as its recorder adds a null.
        var only = Assert.Single(got);
        // Assert.Equal compares lists by their elements and would accept a copy; the hub has to
        // hand on the same list object.
        if (expected is List<int>) Assert.Same(expected, only);
        else Assert.Equal(expected, only);
    }

    [Fact]
    public void Destroyed_unit_comes_out_as_exactly_one_of_creep_or_tower()
    {
        using var w = new TowerWorld();
        AddHub(w);
        var tower = w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level()), Vec3.zero);
        var creep = w.World.CreateObject("Creep").AddComponent<UnitCreep>();
        var creeps = new List<UnitCreep>();
        var towers = new List<UnitTower>();
        Action<UnitCreep> onCreep = creeps.Add;
        Action<UnitTower> onTower = towers.Add;
        Vm.Game.Core.Velmora.onCreepDestroyedE.Subscribe(onCreep);
        Vm.Game.Core.Velmora.onTowerDestroyedE.Subscribe(onTower);
        try
        {
            // Creeps and towers share this one signal, and the hub picks the outgoing signal by
            // the unit's type.
            Unit.onDestroyedE.Raise(creep);
            Assert.Same(creep, Assert.Single(creeps));
            Assert.Empty(towers);
            Unit.onDestroyedE.Raise(tower);
            Assert.Same(tower, Assert.Single(towers));
            // Still one creep, so the destroyed tower did not come out as a creep as well.
            Assert.Single(creeps);
        }
        finally
        {
            Vm.Game.Core.Velmora.onCreepDestroyedE.Unsubscribe(onCreep);
            Vm.Game.Core.Velmora.onTowerDestroyedE.Unsubscribe(onTower);
        }
    }

    [Fact]
    public void A_completed_sale_comes_out_as_sold_then_destroyed()
    {
        using var w = new TowerWorld();
        AddHub(w);
        var tower = w.Place(TowerWorld.TowerTemplate(_TowerType.Turret, TowerWorld.Level()), Vec3.zero);
        // Both handlers write to one list, which makes the order between two separate signals
        // visible.
        var order = new List<string>();
        Action<UnitTower> sold = t => order.Add("sold");
        Action<UnitTower> destroyed = t => order.Add("destroyed");
        Vm.Game.Core.Velmora.onTowerSoldE.Subscribe(sold);
        Vm.Game.Core.Velmora.onTowerDestroyedE.Subscribe(destroyed);
        try
        {
            tower.Sell();
            // Selling takes time, so the world has to run until the sale is complete and the tower
            // is gone.
            w.StepSeconds(1.5f);
            Assert.Equal(new[] { "sold", "destroyed" }, order);
        }
        finally
        {
            Vm.Game.Core.Velmora.onTowerSoldE.Unsubscribe(sold);
            Vm.Game.Core.Velmora.onTowerDestroyedE.Unsubscribe(destroyed);
        }
    }

    [Fact]
    public void Disabled_hub_relays_nothing_and_enabling_again_relays_once()
    {
        using var w = new TowerWorld();
        var hub = AddHub(w);
        var got = new List<object?>();
        using var relay = Relay.For("newWave", got);

        hub.enabled = false;
        SpawnManager.onNewWaveE.Raise(1);
        Assert.Empty(got);

        // Switching on and off repeatedly would leave extra subscriptions if disabling did not
        // remove them, and the value 2 would then arrive more than once.
        hub.enabled = true;
        hub.enabled = false;
        hub.enabled = true;
        SpawnManager.onNewWaveE.Raise(2);
        Assert.Equal(new object?[] { 2 }, got);
    }

    [Fact]
    public void A_second_hub_removes_its_object_and_Init_makes_one_hub_only()
    {
        using var w = new TowerWorld();
        var first = AddHub(w, "First");
        AddHub(w, "Second");
        // The level already has a hub, so neither call may create the object named _Velmora.
        Vm.Game.Core.Velmora.Init();
        Vm.Game.Core.Velmora.Init();
        // The step lets the removal of the second hub's object take effect before the hubs are
        // counted.
        w.Step();
        Assert.Equal(1, w.Count<Vm.Game.Core.Velmora>());
        Assert.Same(first, Vm.Game.Core.Velmora.instance);
        Assert.Null(w.World.FindObject("Second"));
        Assert.Null(w.World.FindObject("_Velmora"));

        // With the level's hub gone, Init makes one bare hub, once.
        w.World.Destroy(first.sceneObject);
        // The destroyed hub has to be really gone before Init, which creates a new one only when
        // none exists.
        w.Step();
        Vm.Game.Core.Velmora.Init();
        Vm.Game.Core.Velmora.Init();
        w.Step();
        Assert.Equal(1, w.Count<Vm.Game.Core.Velmora>());
        Assert.NotNull(w.World.FindObject("_Velmora"));

        // Shows that the hub made by Init also relays, not merely that it exists.
        var got = new List<object?>();
        using var relay = Relay.For("life", got);
        GameControl.onLifeE.Raise(5);
        Assert.Single(got);
    }

    [Fact]
    public void Raisers_with_no_subscribers_do_nothing()
    {
        // The raisers are static and need neither a world nor a hub. The test passes when none of
        // these calls throws, covering an int, no argument and a list.
        Vm.Game.Core.Velmora.OnNewWave(1);
        Vm.Game.Core.Velmora.OnEnableSpawn();
        Vm.Game.Core.Velmora.OnResource(new List<int>());
    }

    /// <summary>Subscribes a recorder to one hub signal for the length of a test.</summary>
    sealed class Relay : IDisposable
    {
        readonly Action undo;
        /// <summary>
        /// Private, so a Relay can only come from this class, where the subscription is made
        /// together with the action that undoes it.
        /// </summary>
        Relay(Action undo) { this.undo = undo; }
        public void Dispose() => undo();

        public static Relay For(string which, List<object?> got)
        {
            // One recorder per argument type, of which only the one matching the chosen signal
            // gets subscribed. All write to the same list, so the caller can check any signal in
            // the same way.
            Action<int> i = v => got.Add(v);
            Action none = () => got.Add(null);
            Action<float> f = v => got.Add(v);
            Action<bool> b = v => got.Add(v);
            Action<List<int>> l = v => got.Add(v);
            Action<UnitTower> t = v => got.Add(v);
            Action<UnitCreep> c = v => got.Add(v);
            return which switch
            {
                "newWave" => Sub(Vm.Game.Core.Velmora.onNewWaveE, i),
                "waveSpawned" => Sub(Vm.Game.Core.Velmora.onWaveSpawnedE, i),
                "waveCleared" => Sub(Vm.Game.Core.Velmora.onWaveClearedE, i),
                "enableSpawn" => new Relay(Subscribe(Vm.Game.Core.Velmora.onEnableSpawnE, none)),
                "spawnTimer" => Sub(Vm.Game.Core.Velmora.onSpawnTimerE, f),
                "life" => Sub(Vm.Game.Core.Velmora.onLifeE, i),
                "gameOver" => Sub(Vm.Game.Core.Velmora.onGameOverE, b),
                "resource" => Sub(Vm.Game.Core.Velmora.onResourceE, l),
                "newTower" => Sub(Vm.Game.Core.Velmora.onNewTowerE, t),
                "creepDestination" => Sub(Vm.Game.Core.Velmora.onCreepDestinationE, c),
                "sold" => Sub(Vm.Game.Core.Velmora.onTowerSoldE, t),
                "upgraded" => Sub(Vm.Game.Core.Velmora.onTowerUpgradedE, t),
                "constructing" => Sub(Vm.Game.Core.Velmora.onTowerConstructingE, t),
                "constructed" => Sub(Vm.Game.Core.Velmora.onTowerConstructedE, t),
                _ => throw new ArgumentException(which),
            };
        }

        /// <summary>
        /// The lambda keeps the same signal and delegate that were subscribed, so Dispose removes
        /// exactly that handler.
        /// </summary>
        static Relay Sub<T>(Signal<T> s, Action<T> a) { s.Subscribe(a); return new Relay(() => s.Unsubscribe(a)); }
        /// <summary>
        /// Signals without an argument have a type of their own and cannot use Sub; this returns
        /// the undo action, which For wraps in a Relay.
        /// </summary>
        static Action Subscribe(Signal s, Action a) { s.Subscribe(a); return () => s.Unsubscribe(a); }
    }
}
