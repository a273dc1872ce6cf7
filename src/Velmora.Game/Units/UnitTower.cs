using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Combat;
using Vm.Game.Core;
using Vm.Game.Data;

namespace Vm.Game.Units;

/// <summary>
/// The tower kind of unit: numbered when placed, built and sold over time, upgraded level by level,
/// and running the attack behaviour of its <see cref="type"/> (turret, area or support).
/// </summary>
public partial class UnitTower : Unit
{
    public delegate void TowerSoldHandler(UnitTower tower);
    public delegate void ConstructionStartHandler(UnitTower tower);
    public delegate void TowerUpgradedHandler(UnitTower tower);
    public delegate void ConstructionCompleteHandler(UnitTower tower);
    public delegate void PlayConstructAnimation();
    public delegate void PlayDeconstructAnimation();

    public enum _Construction
    {
        None = 0,
        Constructing = 1,
        Deconstructing = 2,
    }

    /// <summary>A sale has completed (refund paid, tower about to die).</summary>
    public static readonly Signal<UnitTower> onSoldE = new();
    /// <summary>A construction or deconstruction has started.</summary>
    public static readonly Signal<UnitTower> onConstructionStartE = new();
    /// <summary>An upgrade has been paid and its construction started.</summary>
    public static readonly Signal<UnitTower> onUpgradedE = new();
    /// <summary>A construction (not a deconstruction) has completed.</summary>
    public static readonly Signal<UnitTower> onConstructionCompleteE = new();

    // Hooks for a presentation component; nothing in the rules sets them.
    [Runtime] public PlayConstructAnimation? playConstructAnimation;
    [Runtime] public PlayDeconstructAnimation? playDeconstructAnimation;

    public _TowerType type = _TowerType.Turret;
    public _TargetMode targetMode = _TargetMode.Hybrid;
    public bool disableInBuildManager;

    [Runtime] public _Construction construction = _Construction.None;
    [Runtime] public float builtDuration;
    [Runtime] public float buildDuration;

    [Runtime] public bool isSampleTower;
    [Runtime] public UnitTower? srcTower;

    [Runtime] public int level = 1;

    public UnitTower? prevLevelTower;
    public UnitTower? nextLevelTower;

    [Runtime] public List<int> value = new();

    protected override void OnCreate()
    {
        SetSubClass(this);
        base.OnCreate();
        if (stats.Count == 0) stats.Add(new UnitStat());
    }

    // The objects beyond this tower that its last aim step read: the target, its aim point and their scene objects,
    // the turret's and barrel's scene objects, and the level record and shoot object the lift came from. They are
    // kept only so the next step can ask for them ahead, and taken again when the aim point changes; an upgrade
    // leaves some stale until then, which costs a wasted hint and nothing else.
    internal struct AimReadAhead
    {
        public Unit? target;
        public SceneObject? targetObj, aimObj, turretObj, barrelObj, liftObj;
        public Node? aim, aimParent;
        public UnitStat? stat;
        public ShootObject? lift;
    }

    internal AimReadAhead aimAhead;

    internal void TakeAimReadAhead(Unit aimed, Node aim, Node turret, ShootObject? lift)
    {
        ref var a = ref aimAhead;
        a.target = aimed;
        a.targetObj = aimed.sceneObject;
        a.aim = aim;
        a.aimObj = aim.sceneObject;
        a.aimParent = aim.parent;
        a.turretObj = turret.sceneObject;
        a.barrelObj = barrelObject?.sceneObject;
        a.stat = (uint)currentActiveStat < (uint)stats.Count ? stats[currentActiveStat] : null;
        a.lift = lift;
        a.liftObj = lift?.sceneObject;
    }

    // The aim step (every fixed step) reads the target's and the turret's objects, scattered over the heap: they
    // are asked for a couple of calls ahead.
    protected override void PrefetchForFixedUpdate()
    {
        ref var a = ref aimAhead;
        if (a.target is null) return;
        Ask(a.target);
        Ask(a.targetObj);
        Ask(a.aim);
        Ask(a.aimObj);
        Ask(a.aimParent);
        Ask(turretObject);
        Ask(a.turretObj);
        Ask(barrelObject);
        Ask(a.barrelObj);
        Ask(stats);
        Ask(a.stat);
        Ask(a.lift);
        Ask(a.liftObj);
    }

    static void Ask(object? o)
    {
        if (o is not null) MemoryHint.Prefetch(o);
    }

    static void Ask(Node? n)
    {
        if (n is not null) MemoryHint.PrefetchNode(n);
    }

    protected override void OnPointerEnter()
    {
        if (!UIUtilities.IsCursorOnUI()) BuildManager.ShowIndicator(this);
    }

    protected override void OnPointerLeave()
    {
        BuildManager.HideIndicator();
    }

    /// <summary>True for towers that hurt creeps (turret and area), false for support towers.</summary>
    public bool DealDamage() => type == _TowerType.Turret || type == _TowerType.AOE;
}
