using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;
using Vm.Game.Units;

namespace Vm.Game.Combat;

/// <summary>
/// The visible carrier of one attack: a lobbed projectile, a homing missile, a beam or an instant effect.
/// It is fired with a settled attack instance, resolves the hit when it arrives and removes itself.
/// </summary>
public partial class ShootObject : Component
{
    // Arrival never gets tighter than this, so thin targets can still be reached.
    const float MinHitThreshold = 0.1f;

    public _ShootObjectType type = _ShootObjectType.Projectile;
    public float speed = 5;
    public float beamDuration = 0.5f;

    // Handles: the muzzle may sit on a pooled creep, and the target is one; either may come back as another.
    Handle<Node> shootPointRef;
    public Node? shootPoint { get => shootPointRef.Get(); set => shootPointRef = value; }
    [Runtime] public Vec3 shootPointPos;
    [Runtime] public bool hit;

    public bool autoSearchLineRenderer = true;
    public List<LineRenderer> lineList = new();
    [Runtime] public List<TrailRenderer> trailList = new();

    public SceneObject? shootEffect;
    public SceneObject? hitEffect;

    [Runtime] public AttackInstance? attInstance;
    // Whether this shoot object still counts as a carrier of attInstance (until its hit is resolved).
    bool holdingAttack;
    [Runtime] public SceneObject thisObj = null!;
    [Runtime] public Node thisT = null!;
    Handle<Unit> targetRef;
    public Unit? target { get => targetRef.Get(); set => targetRef = value; }
    [Runtime] public Vec3 targetPos;

    public float maxShootAngle = 30;
    public float maxShootRange = 0.5f;
    [Runtime] public float hitThreshold = 0.15f;
    public float shootAngleY = 20;
    [Runtime] public float missileSpeedModifier = 1;

    protected override void OnCreate()
    {
        thisObj = sceneObject;
        thisT = node;
        thisObj.layer = LayerManager.LayerShootObject();

        // Both searches append to what is there (authored lines stay first) and include inactive children.
        if (autoSearchLineRenderer) thisObj.GetComponentsInChildren(lineList, true);
        thisObj.GetComponentsInChildren(trailList, true);
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < trailList.Count; i++) RunSteps(new TrailWipe { trail = trailList[i] }, static (ref TrailWipe s, out Wait w) => WipeTrail(ref s, out w));
    }

    /// <summary>Fires the shoot object: <paramref name="attInst"/> is the settled attack, <paramref name="sp"/> the muzzle (may be missing).</summary>
    public void Shoot(AttackInstance? attInst, Node? sp)
    {
        if (attInst == null || !attInst.tgtUnit.IsAlive())
        {
            ObjectPoolManager.Unspawn(thisObj);
            return;
        }

        attInstance = attInst;
        attInst.Hold();
        holdingAttack = true;
        target = attInst.tgtUnit;
        targetPos = target!.GetTargetT().position;
        hitThreshold = MathF.Max(MinHitThreshold, target.hitThreshold);

        shootPoint = sp;
        if (sp.IsAlive()) thisT.rotation = sp!.rotation;
        shootPointPos = sp.IsAlive() ? sp!.position : thisT.position;

        if (shootEffect.IsAlive()) ObjectPoolManager.Spawn(shootEffect!, thisT.position, thisT.rotation);

        hit = false;
        switch (type)
        {
            case _ShootObjectType.Projectile: RunSteps(new ProjectileFlight { so = this }, static (ref ProjectileFlight f, out Wait w) => f.so.ProjectileStep(ref f, out w)); break;
            case _ShootObjectType.Missile: RunSteps(new MissileFlight { so = this }, static (ref MissileFlight f, out Wait w) => f.so.MissileStep(ref f, out w)); break;
            case _ShootObjectType.Beam: RunSteps(new BeamFlight { so = this }, static (ref BeamFlight f, out Wait w) => f.so.BeamStep(ref f, out w)); break;
            // An effect shows up at once and lands where the target stood when it was fired.
            case _ShootObjectType.Effect: RunAfter(EffectDelay, static s => s.Hit(), this); break;
        }
    }

    /// <summary>Distance at which the full launch lift applies; beams and effects fly straight.</summary>
    public float GetMaxShootRange() => type == _ShootObjectType.Projectile || type == _ShootObjectType.Missile ? maxShootRange : 1;

    /// <summary>Upward lift in degrees at or beyond <see cref="GetMaxShootRange"/>; 0 for beams and effects.</summary>
    public float GetMaxShootAngle() => type == _ShootObjectType.Projectile || type == _ShootObjectType.Missile ? maxShootAngle : 0;

    // A trail being wiped: its lifetime, put back a frame later.
    struct TrailWipe
    {
        public TrailRenderer? trail;
        public bool begun;
        public float duration;
    }

    /// <summary>Wipes a trail's old points once, so an object enabled somewhere new draws no streak from its old place.</summary>
    static bool WipeTrail(ref TrailWipe s, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (!s.begun)
        {
            s.begun = true;
            if (!s.trail.IsAlive()) return false;
            s.duration = s.trail!.time;
            s.trail.time = -1;
            return true;
        }
        if (s.trail.IsAlive()) s.trail!.time = s.duration;
        return false;
    }

    /// <summary>Resolves the hit on the target or, with an area radius, on every unit around the impact point, then removes the object.</summary>
    public void Hit()
    {
        hit = true;

        if (hitEffect.IsAlive()) ObjectPoolManager.Spawn(hitEffect!, targetPos, Quat.identity);

        var att = attInstance!;
        att.impactPoint = targetPos;

        var src = att.srcUnit;
        float aoeRadius = src != null ? src.GetAOERadius() : 0;
        if (aoeRadius > 0)
        {
            int count = Physics.OverlapSphere(targetPos, aoeRadius, queryBuffer, src!.GetTargetMask());
            for (int i = 0; i < count; i++)
            {
                var unit = queryBuffer[i].sceneObject.GetComponent<Unit>();
                queryBuffer[i] = null!;
                if (!unit.IsAlive() || unit!.dead) continue;
                if (unit == target)
                {
                    unit.ApplyEffect(att);
                }
                else
                {
                    splash.Reuse(src, unit);
                    splash.Process();
                    unit.ApplyEffect(splash);
                }
            }
        }
        else if (target.IsAlive())
        {
            target!.ApplyEffect(att);
        }

        if (holdingAttack)
        {
            holdingAttack = false;
            att.Release();
        }
        ObjectPoolManager.Unspawn(thisObj);
    }

    // The splash on each other unit is applied at once, so one record serves them all in turn.
    [KeptOnReuse] readonly AttackInstance splash = new();

    // Scratch for the area-hit query; the game runs on one thread and the query never nests.
    static readonly Collider[] queryBuffer = new Collider[512];
}
