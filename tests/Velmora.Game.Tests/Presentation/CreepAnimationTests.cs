/*
 * Tests how creep animation drives its two kinds of player, an animator graph and a legacy clip
 * player, from one set of clips. Creeps are built from a template in code, instantiated or taken
 * from the pool, and then given Init. The tests check which clips are bound, how long the creep is
 * told to wait for them, how walking speed follows the creep's state, and that a pooled creep
 * starts its next life with the same setup. The last test runs whole creeps from shipped templates
 * until they are removed.
 */
using Vm.Engine;
using Vm.Game.Presentation;
using Vm.Game.Tests.Units;
using Vm.Game.Units;

namespace Vm.Game.Tests.Presentation;

public class CreepAnimationTests
{
    /// <summary>
    /// Two keys lift the Body child by one unit over the clip's length, so a playing clip can be
    /// seen in the body's height.
    /// </summary>
    static AnimationClip Clip(string name, float length)
    {
        var c = new AnimationClip(name);
        c.Curve("Body").AddPositionKey(0, Vec3.zero);
        c.Curve("Body").AddPositionKey(length, Vec3.up);
        return c;
    }

    /// <summary>
    /// The lengths all differ, so a returned waiting time shows which clip it came from. The clips
    /// are shared between tests, which lets them be compared by reference.
    /// </summary>
    static readonly AnimationClip Spawn = Clip("Spawn", 0.4f), Move = Clip("Walk", 1.5f), Hit = Clip("Hit", 0.5f),
        Dead = Clip("Death", 0.8f), Destination = Clip("Arrival", 0.6f);

    /// <summary>A creep template in code with a Body child; the animator or clip player sits on the root.</summary>
    static UnitCreepAnimation Creep(TowerWorld w, _AniType type, bool withSpawn = true)
    {
        var instance = w.World.Instantiate(Template(w, type, withSpawn)).GetComponent<UnitCreepAnimation>()!;
        instance.GetComponent<UnitCreep>()!.Init();
        return instance;
    }

    static SceneObject Template(TowerWorld w, _AniType type, bool withSpawn = true)
    {
        var o = new SceneObject("Creep");
        new SceneObject("Body").node.SetParent(o.node, false);
        var creep = o.AddComponent<UnitCreep>();
        creep.moveSpeed = 2;
        creep.stats.Add(new Vm.Game.Data.UnitStat());
        // Only the graph type gets an Animator; the others get a clip player with automatic play
        // off, so that it starts nothing by itself.
        if (type == _AniType.Graph) o.AddComponent<Animator>().controller = AnimationAssets.LoadGraph(w.World.assets, "Animations/CreepGraph.json");
        else o.AddComponent<ClipPlayer>().playAutomatically = false;
        var ani = o.AddComponent<UnitCreepAnimation>();
        ani.type = type;
        ani.aniRootObj = o;
        ani.clipSpawn = withSpawn ? Spawn : null;
        ani.clipMove = Move;
        ani.clipHit = Hit;
        ani.clipDead = Dead;
        ani.clipDestination = Destination;
        return o;
    }

    /// <summary>
    /// Goes through the pool instead of plain instantiation and calls Init on each spawn, so a
    /// reused creep is initialised again for its new life.
    /// </summary>
    static UnitCreepAnimation SpawnPooled(SceneObject template, Vec3 at)
    {
        var ani = Vm.Game.Core.ObjectPoolManager.Spawn(template, at, Quat.identity).GetComponent<UnitCreepAnimation>()!;
        ani.GetComponent<UnitCreep>()!.Init();
        return ani;
    }

    [Theory]
    [InlineData(_AniType.Graph)]
    [InlineData(_AniType.Legacy)]
    public void A_pooled_creep_back_for_another_life_plays_its_own_clips_again(_AniType type)
    {
        using var w = new TowerWorld();
        var template = Template(w, type);
        // With its collider authored the creep keeps its shape, so the pool can bring it back.
        template.AddComponent<SphereCollider>();
        var first = SpawnPooled(template, Vec3.zero);
        var company = new List<UnitCreepAnimation>();
        for (int i = 0; i < 40; i++) company.Add(SpawnPooled(template, new Vec3(i, -50, 0)));
        // Half a second takes the creep past its 0.4 s spawn clip and into its walk, so there is
        // animation state left over that the second life must not inherit.
        w.StepSeconds(0.5f);
        // The world lets go of removed objects in bulk: enough company goes with it for the pool to get it back.
        Vm.Game.Core.ObjectPoolManager.Unspawn(first.sceneObject);
        foreach (var c in company) Vm.Game.Core.ObjectPoolManager.Unspawn(c.sceneObject);
        w.Step(2);
        // Checked before spawning, because a creep that was not ready for reuse would make the
        // pool supply another object and the next comparison fail for a less obvious reason.
        Assert.Equal(ReuseState.Ready, w.World.ReuseStateOf(first.sceneObject, template));

        var second = SpawnPooled(template, Vec3.zero);
        Assert.Same(first, second);
        w.Step();
        if (type == _AniType.Graph)
        {
            var anim = second.GetComponent<Animator>()!;
            Assert.Equal("Spawn", anim.currentStateName);
            Assert.Same(Spawn, anim.GetStateClip("Spawn"));
            Assert.Same(Move, anim.GetStateClip("Move"));
            Assert.Same(Dead, anim.GetStateClip("Dead"));
            // The four overrides are spawn, move, dead and destination; a second life must neither
            // lose them nor add more.
            Assert.Equal(4, ((AnimatorOverrideController)anim.runtimeAnimatorController!).overrideCount);
        }
        else
        {
            var player = second.aniInstance!;
            // One state for each of the five clips: setting the player up again must not add
            // duplicates.
            Assert.Equal(5, player.stateCount);
            Assert.True(player.IsPlaying(Move.name));
        }
        // The walk takes the body up from where the template has it, as in the first life.
        w.StepSeconds(0.4f);
        Assert.InRange(second.node.GetChild(0).localPosition.y, 0.01f, 1f);
    }

    /// <summary>
    /// The graph type returns the clip's length for all three events, the clip player only for
    /// spawning, and type None always 0. Without a spawn clip the wait is 0 even though the walk
    /// fills the spawn state.
    /// </summary>
    [Theory]
    [InlineData(_AniType.Graph, true, 0.4f, 0.8f, 0.6f)]
    [InlineData(_AniType.Graph, false, 0f, 0.8f, 0.6f)]
    [InlineData(_AniType.Legacy, true, 0.4f, 0f, 0f)]
    [InlineData(_AniType.None, true, 0f, 0f, 0f)]
    public void Spawn_death_and_arrival_return_how_long_the_creep_waits(_AniType type, bool withSpawn, float spawn, float dead, float destination)
    {
        using var w = new TowerWorld();
        var ani = Creep(w, type, withSpawn);
        Assert.Equal(spawn, ani.PlaySpawn(), 4);
        Assert.Equal(dead, ani.PlayDead(), 4);
        Assert.Equal(destination, ani.PlayDestination(), 4);
    }

    [Fact]
    public void Graph_override_replaces_the_placeholders_by_name_with_walk_standing_in_for_a_missing_spawn()
    {
        using var w = new TowerWorld();
        // Binding goes through an override controller, which maps the graph's placeholder clips to
        // this creep's own without changing the loaded graph.
        var anim = Creep(w, _AniType.Graph, withSpawn: false).GetComponent<Animator>()!;
        Assert.IsType<AnimatorOverrideController>(anim.runtimeAnimatorController);
        Assert.Same(Move, anim.GetStateClip("Move"));
        Assert.Same(Move, anim.GetStateClip("Spawn"));
        Assert.Same(Dead, anim.GetStateClip("Dead"));
        Assert.Same(Destination, anim.GetStateClip("Destination"));

        var withSpawn = Creep(w, _AniType.Graph).GetComponent<Animator>()!;
        Assert.Same(Spawn, withSpawn.GetStateClip("Spawn"));
        // The shared graph itself is untouched for the next creep.
        Assert.Equal("DummyMove", AnimationAssets.LoadGraph(w.World.assets, "Animations/CreepGraph.json").states[1].clip!.name);
    }

    [Fact]
    public void Graph_triggers_lead_to_the_dead_state()
    {
        using var w = new TowerWorld();
        var ani = Creep(w, _AniType.Graph);
        var anim = ani.GetComponent<Animator>()!;
        // Forty steps are enough for the spawn clip to finish and the graph to move on to walking.
        w.Step(40);
        Assert.Equal("Move", anim.currentStateName);
        ani.PlayDead();
        // PlayDead only sets the graph in motion; the change of state shows after the next update.
        w.Step();
        Assert.Equal("Dead", anim.currentStateName);
    }

    [Fact]
    public void Clip_player_gets_each_clip_on_its_layer_and_wrap_mode_and_walks_after_spawning()
    {
        using var w = new TowerWorld();
        var player = Creep(w, _AniType.Legacy).GetComponent<ClipPlayer>()!;
        // Walking loops on the lowest layer while the other clips play once on higher ones, which
        // is why spawn and walk can play together below and walking simply remains when spawn
        // ends.
        var expected = new (AnimationClip clip, int layer, WrapMode wrap)[]
        {
            (Spawn, 1, WrapMode.Once), (Move, 0, WrapMode.Loop), (Hit, 3, WrapMode.Once), (Dead, 3, WrapMode.Once), (Destination, 3, WrapMode.Once),
        };
        foreach (var (clip, layer, wrap) in expected)
        {
            var state = player[clip.name]!;
            Assert.Same(clip, state.clip);
            Assert.Equal(layer, state.layer);
            Assert.Equal(wrap, state.wrapMode);
        }
        Assert.True(player.IsPlaying("Walk"));
        Assert.True(player.IsPlaying("Spawn"));
        w.Step(30);
        Assert.False(player.IsPlaying("Spawn"));
        Assert.True(player.IsPlaying("Walk"));
    }

    [Fact]
    public void Clip_player_death_stops_everything_and_fades_into_the_death_clip()
    {
        using var w = new TowerWorld();
        var ani = Creep(w, _AniType.Legacy);
        var player = ani.GetComponent<ClipPlayer>()!;
        ani.PlayHit();
        Assert.True(player.IsPlaying("Hit"));
        // The wait is 0 although the death clip has started, because a creep with a clip player is
        // not held back for it.
        Assert.Equal(0f, ani.PlayDead());
        Assert.False(player.IsPlaying("Walk"));
        Assert.False(player.IsPlaying("Hit"));
        Assert.True(player.IsPlaying("Death"));
    }

    [Fact]
    public void Walk_follows_the_creep_speed_slow_and_stun_in_both_types()
    {
        using var w = new TowerWorld();
        var legacy = Creep(w, _AniType.Legacy);
        legacy.moveSpeedMultiplier = 1.5f;
        var graph = Creep(w, _AniType.Graph);
        var lc = legacy.GetComponent<UnitCreep>()!;
        var gc = graph.GetComponent<UnitCreep>()!;
        var move = legacy.GetComponent<ClipPlayer>()!["Walk"]!;
        var anim = graph.GetComponent<Animator>()!;

        w.Step();
        // The clip player's speed is the creep's speed times the multiplier, 2 * 1.5 = 3; the
        // graph's Speed parameter here is the plain 2. Slowing by half brings them to 1.5 and 1.
        Assert.Equal(3f, move.speed, 4);
        Assert.Equal(2f, anim.GetFloat("Speed"), 4);

        lc.slowMultiplier = 0.5f;
        gc.slowMultiplier = 0.5f;
        w.Step();
        Assert.Equal(1.5f, move.speed, 4);
        Assert.Equal(1f, anim.GetFloat("Speed"), 4);

        lc.stunned = true;
        gc.stunned = true;
        w.Step();
        // A stun stops the legacy walk clip, while the graph's Speed parameter keeps its slowed
        // value of 1.
        Assert.Equal(0f, move.speed);
        Assert.Equal(1f, anim.GetFloat("Speed"), 4);
        lc.stunned = false;
        w.Step();
        Assert.Equal(1.5f, move.speed, 4);
    }

    [Theory]
    [InlineData("Creeps/Walker", 0.8f)]
    [InlineData("Creeps/Runner", 0f)]
    public void A_killed_creep_stays_for_its_death_clip_when_graph_animated_and_goes_at_once_with_the_clip_player(string template, float stays)
    {
        using var w = new TowerWorld();
        var creep = w.World.Instantiate(w.World.assets.LoadTemplate(template)).GetComponent<UnitCreep>()!;
        creep.Init();
        w.Step(10);
        creep.Dead();
        if (stays > 0)
        {
            // Looks 0.1 s before the death clip ends and again 0.05 s after it, which brackets the
            // moment of removal. IsAlive here tells whether the object still exists, since Dead
            // has already been called.
            w.StepSeconds(stays - 0.1f);
            Assert.True(creep.IsAlive(), "removed before its death clip had played");
            w.StepSeconds(0.15f);
        }
        else w.Step(2);
        Assert.False(creep.IsAlive());
    }
}
