using Vm.Engine;
using Vm.Game.Units;

namespace Vm.Game.Presentation;

/// <summary>
/// Animates a creep's model through a state graph (<see cref="_AniType.Graph"/>) or a clip player
/// (<see cref="_AniType.Legacy"/>): keeps the walk in step with the creep's speed and plays spawn, hit, death
/// and arrival when the creep asks. Spawn, death and arrival return how long the creep should wait before it
/// disappears: the clip's length for the graph, 0 for the clip player (that creep goes at once).
/// </summary>
public class UnitCreepAnimation : Component
{
    const float CrossFadeTime = 0.3f;
    const int LayerMove = 0, LayerSpawn = 1, LayerAction = 3;

    UnitCreep? unitCreep;
    public _AniType type = _AniType.None;
    /// <summary>The model: the object carrying the animator or the clip player.</summary>
    public SceneObject? aniRootObj;
    public AnimationClip? clipSpawn;
    public AnimationClip? clipMove;
    /// <summary>Clip player only.</summary>
    public AnimationClip? clipHit;
    public AnimationClip? clipDead;
    public AnimationClip? clipDestination;
    /// <summary>The animator for the graph type; found on the model when not set.</summary>
    public Animator? anim;
    /// <summary>The clip player for the legacy type, found on the model.</summary>
    [Runtime] public ClipPlayer? aniInstance;
    /// <summary>Extra factor on the clip player's walking speed; a change once the creep walks shows from its next speed change (or call <see cref="OnCreepSpeedChanged"/>).</summary>
    public float moveSpeedMultiplier = 1;
    [KeptOnReuse] AnimatorOverrideController? overrides;

    protected override void OnCreate()
    {
        if (type == _AniType.None) return;
        unitCreep = GetComponent<UnitCreep>();

        if (type == _AniType.Legacy)
        {
            aniInstance = aniRootObj.IsAlive() ? aniRootObj!.GetComponent<ClipPlayer>() : null;
            if (aniInstance.IsAlive())
            {
                InitAnimation();
                if (unitCreep.IsAlive()) unitCreep!.SetAnimationComponent(this);
            }
        }
        else if (type == _AniType.Graph)
        {
            if (!anim.IsAlive()) anim = aniRootObj.IsAlive() ? aniRootObj!.GetComponent<Animator>() : null;
            if (!anim.IsAlive())
            {
                Log.Info($"UnitCreepAnimation on '{name}': type Graph needs an Animator on aniRootObj, none found");
                return;
            }
            if (unitCreep.IsAlive()) unitCreep!.SetAnimationComponent(this);
            RuntimeAnimatorController? graph = anim!.runtimeAnimatorController;
            if (graph == null)
            {
                Log.Info($"UnitCreepAnimation on '{name}': the Animator has no controller to override");
                return;
            }
            // A pooled creep's next life sets the same four clips on the overrides it made before, if nothing else was added.
            if (overrides == null || !ReferenceEquals(overrides.runtimeAnimatorController, graph) || !SetClips(overrides))
            {
                overrides = new AnimatorOverrideController(graph);
                SetClips(overrides);
            }
            anim.runtimeAnimatorController = overrides;
        }
    }

    bool SetClips(AnimatorOverrideController o)
    {
        o["DummyMove"] = clipMove;
        o["DummyDestination"] = clipDestination;
        o["DummyDestroyed"] = clipDead;
        o["DummySpawn"] = clipSpawn ?? clipMove;
        return o.overrideCount == 4;
    }

    /// <summary>Adds the set clips to the clip player under their own names, on their fixed layers and wrap modes.</summary>
    public void InitAnimation()
    {
        if (!aniInstance.IsAlive()) return;
        Add(clipSpawn, LayerSpawn, WrapMode.Once);
        Add(clipMove, LayerMove, WrapMode.Loop);
        Add(clipHit, LayerAction, WrapMode.Once);
        Add(clipDead, LayerAction, WrapMode.Once);
        Add(clipDestination, LayerAction, WrapMode.Once);
    }

    void Add(AnimationClip? clip, int layer, WrapMode wrap)
    {
        if (clip == null) return;
        ClipState state = aniInstance!.AddClip(clip, clip.name);
        state.layer = layer;
        state.wrapMode = wrap;
    }

    protected override void OnEnable()
    {
        if (type == _AniType.None) return;
        PlaySpawn();
        if (type == _AniType.Legacy && aniInstance.IsAlive() && clipMove != null) aniInstance!.Play(clipMove.name);
    }

    protected override void OnUpdate()
    {
        if (!unitCreep.IsAlive()) return;
        if (type == _AniType.Legacy && aniInstance.IsAlive())
        {
            if (clipMove == null) return;
            ClipState? move = aniInstance![clipMove.name];
            if (move == null) return;
            move.speed = unitCreep!.stunned ? 0 : unitCreep.moveSpeed * unitCreep.slowMultiplier * moveSpeedMultiplier;
        }
        else if (type == _AniType.Graph && anim.IsAlive())
        {
            anim!.SetFloat("Speed", unitCreep!.moveSpeed * unitCreep.slowMultiplier);
        }
        else return;
        // The same speed would be set every frame until the creep's speed changes, and the creep says when (this
        // component is the one that sets the walk's speed).
        SleepUpdates();
    }

    /// <summary>The creep's <c>moveSpeed</c>, <c>slowMultiplier</c> or <c>stunned</c> may have changed: the walk follows from the next frame.</summary>
    public void OnCreepSpeedChanged() => WakeUpdates();

    public float PlaySpawn() => type switch { _AniType.Graph => PlaySpawnGraph(), _AniType.Legacy => PlaySpawnLegacy(), _ => 0 };

    public void PlayHit()
    {
        if (type == _AniType.Graph) PlayHitGraph();
        else if (type == _AniType.Legacy) PlayHitLegacy();
    }

    public float PlayDead() => type switch { _AniType.Graph => PlayDeadGraph(), _AniType.Legacy => PlayDeadLegacy(), _ => 0 };

    public float PlayDestination() => type switch { _AniType.Graph => PlayDestinationGraph(), _AniType.Legacy => PlayDestinationLegacy(), _ => 0 };

    public float PlaySpawnGraph()
    {
        if (anim.IsAlive()) anim!.SetTrigger("Spawn");
        return clipSpawn != null ? clipSpawn.length : 0;
    }

    public void PlayHitGraph()
    {
        if (anim.IsAlive()) anim!.SetTrigger("Hit");
    }

    public float PlayDeadGraph()
    {
        if (anim.IsAlive()) anim!.SetTrigger("Dead");
        return clipDead != null ? clipDead.length : 0;
    }

    public float PlayDestinationGraph()
    {
        if (anim.IsAlive()) anim!.SetTrigger("Destination");
        return clipDestination != null ? clipDestination.length : 0;
    }

    public float PlaySpawnLegacy()
    {
        if (!aniInstance.IsAlive() || clipSpawn == null) return 0;
        aniInstance!.CrossFade(clipSpawn.name, CrossFadeTime);
        return clipSpawn.length;
    }

    public void PlayHitLegacy()
    {
        if (!aniInstance.IsAlive() || clipHit == null) return;
        aniInstance!.CrossFade(clipHit.name, CrossFadeTime, PlayMode.StopSameLayer);
    }

    /// <summary>The clip player's creep does not wait for its death: 0 even with a death clip.</summary>
    public float PlayDeadLegacy()
    {
        if (aniInstance.IsAlive()) aniInstance!.Stop();
        if (aniInstance.IsAlive() && clipDead != null) aniInstance!.CrossFade(clipDead.name, CrossFadeTime);
        return 0;
    }

    public float PlayDestinationLegacy()
    {
        if (aniInstance.IsAlive()) aniInstance!.Stop();
        if (aniInstance.IsAlive() && clipDestination != null) aniInstance!.CrossFade(clipDestination.name, CrossFadeTime);
        return 0;
    }
}
