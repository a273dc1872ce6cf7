/*
 * Checks that a destroyed copy made by InstantiateReusable can be brought back as good as new, and
 * when the world refuses. Template builds a Crate with an inactive Lid; the tests copy it, destroy
 * the copy, step the world and then ask ReuseStateOf, TryReinstantiate or TryReuse. Reusable holds
 * state of many kinds and counts its hooks in static fields, which need ResetCounters before they
 * are read. A step must separate Destroy from the comeback, since destruction finishes at the
 * frame end. The ballast helpers supply enough dead objects for the world to sweep its lists.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Core;

public sealed class ReuseStat
{
    public int level = 1;
    public SceneObject? marker;
    /// <summary>
    /// Not taken from the template: a revived copy has 0 here, even though the record around it is
    /// refilled with authored values.
    /// </summary>
    [Runtime] public int uses;
}

/// <summary>Makes one reusable copy in its first update and drops it in the same frame.</summary>
public sealed class SpawnsAndDrops : Component
{
    [Runtime] public SceneObject? template, made;

    protected internal override void OnUpdate()
    {
        // The pattern tests the reference itself. Comparing with != would treat the dropped copy
        // as null and make another one each frame.
        if (made is not null || template is null) return;
        made = world.InstantiateReusable(template, Vec3.zero, Quat.identity);
        world.Destroy(made);
    }
}

public sealed class Reusable : Component
{
    /// <summary>
    /// Shared by all instances and kept between tests, so a count means something only after a
    /// reset.
    /// </summary>
    public static int Creates, Enables, Starts, Updates, OldLifeTicks;

    public int count = 5;
    public List<int> values = new();
    public List<ReuseStat> stats = new();
    public Node? pivot;
    [Runtime] public int hits;
    [Runtime] public Reusable? seenPeer;
    /// <summary>
    /// Starts as a list of its own, but Use swaps in the caller's. Reuse must therefore give the
    /// field an empty list without clearing the one it points at.
    /// </summary>
    [Runtime] public List<int> borrowed = new();
    /// <summary>
    /// Private and readonly, yet it must be empty again after reuse, so resetting can't stop at
    /// public or assignable fields.
    /// </summary>
    readonly List<string> seen = new();
    float[] scratch = new float[4];
    /// <summary>
    /// The attribute exempts this buffer from the reset: the array grown in one life is still
    /// there, as the same instance, in the next.
    /// </summary>
    [KeptOnReuse] int[] grown = [];
    public int[] Grown => grown;

    public int SeenCount => seen.Count;
    public float Scratch0 => scratch[0];

    /// <summary>
    /// Spoils the state in one go: authored values, a nested record, runtime fields, private ones
    /// and a running routine. What the template or a new instance would hold differs from what is
    /// written here, so a field that was not reset shows up.
    /// </summary>
    public void Use(List<int> outside)
    {
        borrowed = outside;
        grown = new int[8];
        hits = 9;
        count = 50;
        values.Add(99);
        stats[0].level = 7;
        stats[0].uses = 3;
        seen.Add("x");
        scratch[0] = 1;
        seenPeer = this;
        StartRoutine(Tick());
    }

    /// <summary>
    /// Never ends by itself. OldLifeTicks stops growing only when the world drops the routine along
    /// with the life that started it.
    /// </summary>
    IEnumerator<Wait> Tick()
    {
        while (true)
        {
            OldLifeTicks++;
            yield return Wait.NextFrame;
        }
    }

    protected internal override void OnCreate() => Creates++;
    protected internal override void OnEnable() => Enables++;
    protected internal override void OnStart() => Starts++;
    protected internal override void OnUpdate() => Updates++;
}

/// <summary>
/// Does nothing when called; overriding both hooks is what earns it places in the update and fixed
/// update lists.
/// </summary>
public sealed class Ballast : Component
{
    protected internal override void OnUpdate() { }
    protected internal override void OnFixedUpdate() { }
}

public class ReinstantiateTests
{
    /// <summary>Started objects with an update, a fixed update, a renderer and a collider, destroyed together with a copy.</summary>
    internal static List<SceneObject> MakeBallast(TestWorld t)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = t.World.CreateObject("Ballast");
            o.AddComponent<Ballast>();
            o.AddComponent<MeshRenderer>();
            // Moves the collider far below the origin, where it can't get between the camera and
            // the object in the hover test.
            o.AddComponent<SphereCollider>().center = new Vec3(0, -100, 0);
            list.Add(o);
        }
        return list;
    }

    // The world drops destroyed entries from its lists in bulk, once they are a fair share: a copy comes back after that.
    // Tracked lists are swept at the frame end, update lists during the next frame's updates.
    internal static void DestroyWithBallast(TestWorld t, SceneObject copy, List<SceneObject> ballast, int frames = 2)
    {
        // The copy and its 40 companions die in the same frame, so the dead make up a large share
        // of the lists when they are swept.
        t.World.Destroy(copy);
        foreach (var o in ballast) t.World.Destroy(o);
        t.Step(frames);
    }

    static SceneObject Template()
    {
        var root = new SceneObject("Crate") { layer = 3 };
        var child = new SceneObject("Lid");
        // The lid starts inactive and away from the origin, so a test can change both and see them
        // restored.
        child.SetActive(false);
        child.node.localPosition = new Vec3(0, 1, 0);
        child.node.SetParent(root.node, keepWorld: false);
        // Pivot and the marker below point into the template's own tree, and must lead to the
        // copy's lid both after copying and after reuse.
        var r = new Reusable { pivot = child.node };
        r.values.Add(1);
        r.stats.Add(new ReuseStat { level = 2, marker = child });
        root.AddComponent(r);
        var mr = new MeshRenderer();
        mr.material.color = Color4.red;
        child.AddComponent(mr);
        return root;
    }

    static void ResetCounters() => Reusable.Creates = Reusable.Enables = Reusable.Starts = Reusable.Updates = Reusable.OldLifeTicks = 0;

    [Fact]
    public void A_reinstantiated_copy_has_its_template_state_runs_its_hooks_again_and_old_handles_let_go()
    {
        using var t = new TestWorld();
        ResetCounters();
        var tmpl = Template();
        var copy = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        var ballast = MakeBallast(t);
        var r = copy.GetComponent<Reusable>()!;
        var lid = copy.node.GetChild(0).sceneObject;
        var ownValues = r.values;
        var ownMaterial = lid.GetComponent<MeshRenderer>()!.material;
        // Gives the first life its start, which accounts for the single start counted later, right
        // after the comeback.
        t.Step();
        var outside = new List<int> { 4, 4 };
        r.Use(outside);
        copy.name = "Used";
        copy.layer = 4;
        lid.SetActive(true);
        lid.node.localPosition = new Vec3(5, 5, 5);
        lid.GetComponent<MeshRenderer>()!.material.SetColor("_TintColor", Color4.white);
        // Remembers how far the material's version had come once it was changed; restoring must
        // move it further, not back.
        int usedVersion = ownMaterial.version;
        lid.GetComponent<MeshRenderer>()!.enabled = false;
        var grownBuffer = r.Grown;
        // Handles taken in the first life. They must read as dead later, although the very same
        // objects are alive again.
        Handle<Reusable> before = r;
        Handle<Node> beforeLid = lid.node;

        t.World.Destroy(copy);
        Assert.Equal(ReuseState.Later, t.World.ReuseStateOf(copy, tmpl)); // not gone before the frame ends
        t.Step();
        // The copy is already gone, so destroying it again must change nothing. What this adds is
        // the ballast's end and two more frames for the sweeps.
        DestroyWithBallast(t, copy, ballast);
        // Read after the destruction, so the difference of one belongs to the comeback alone.
        int generation = copy.generation;
        Assert.True(t.World.TryReinstantiate(copy, tmpl, new Vec3(2, 0, 0), Quat.identity));

        Assert.True(copy.IsAlive());
        Assert.Equal(generation + 1, copy.generation);
        Assert.False(before.IsAlive);
        Assert.Null(before.Get());
        Assert.False(beforeLid.IsAlive);
        // Reuse keeps the component instance and resets it in place, which is why references held
        // from before can be checked below.
        Assert.Same(r, copy.GetComponent<Reusable>());
        Assert.Equal(new Vec3(2, 0, 0), copy.node.position);
        Assert.Equal(("Crate", 3), (copy.name, copy.layer));
        Assert.False(lid.activeSelf);
        Assert.Equal(new Vec3(0, 1, 0), lid.node.localPosition);
        var mr = lid.GetComponent<MeshRenderer>()!;
        Assert.True(mr.enabled);
        // The material object is kept too, with its colour back to the template's red and the
        // added property gone.
        Assert.Same(ownMaterial, mr.material);
        Assert.Equal(Color4.red, mr.material.color);
        Assert.False(mr.material.HasColor("_TintColor"));
        Assert.True(mr.material.version > usedVersion, "a drawing cache would take the restored material for unchanged");

        // Authored values from the template, refilled in the copy's own lists and records.
        Assert.Equal(5, r.count);
        Assert.Same(ownValues, r.values);
        // The 99 added in the first life is gone and the template's single 1 is back, in the same
        // list object.
        Assert.Equal(new[] { 1 }, r.values);
        Assert.Equal(2, r.stats[0].level);
        Assert.Equal(0, r.stats[0].uses);
        Assert.Same(lid, r.stats[0].marker);
        Assert.Same(lid.node, r.pivot);
        // Everything else as a new instance starts.
        Assert.Equal(0, r.hits);
        Assert.Null(r.seenPeer);
        Assert.Equal(0, r.SeenCount);
        Assert.Equal(0, r.Scratch0);
        Assert.Empty(r.borrowed);
        Assert.Same(grownBuffer, r.Grown); // a buffer marked to be kept survives
        Assert.Equal(new[] { 4, 4 }, outside); // a list it was only pointed at is left alone

        // Hooks as for a new instance: create and enable now, start next frame, one update per frame.
        Assert.Equal((2, 2, 1), (Reusable.Creates, Reusable.Enables, Reusable.Starts));
        // Taken after the comeback, so any later growth would come from a routine that outlived
        // its life.
        int ticks = Reusable.OldLifeTicks;
        t.Step();
        Assert.Equal(2, Reusable.Starts);
        // Counting begins after the step that ran the start, so the next three steps must add
        // exactly three updates.
        int updates = Reusable.Updates;
        t.Step(3);
        Assert.Equal(updates + 3, Reusable.Updates);
        Assert.Equal(ticks, Reusable.OldLifeTicks); // the old life's routine is over
        Handle<Reusable> now = r;
        Assert.True(now.IsAlive);
    }

    [Fact]
    public void A_copy_comes_back_before_the_lists_drop_its_old_entries_and_only_its_new_life_runs()
    {
        using var t = new TestWorld();
        var tmpl = Template();
        var copy = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        MakeBallast(t); // live entries: one dead among them is no fair share, so no bulk sweep comes
        t.Step();
        t.World.Destroy(copy);
        Assert.Equal(ReuseState.Later, t.World.ReuseStateOf(copy, tmpl)); // not gone before the frame ends
        t.Step(2);
        Assert.Equal(ReuseState.Ready, t.World.ReuseStateOf(copy, tmpl));

        // The first life has already counted its hooks; from here the numbers belong to the second
        // one.
        ResetCounters();
        Assert.True(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        t.Step(3);
        // One start and one update per frame: the old life's entries are skipped, not updated beside the new ones.
        Assert.Equal((1, 3), (Reusable.Starts, Reusable.Updates));
        // The ballast renderers have no parent, so the filter leaves just the lid's. Exactly one
        // match shows that the renderer is not listed a second time beside its old entry.
        Assert.Single(t.World.All<MeshRenderer>(), r => ReferenceEquals(r.sceneObject.node.parent?.sceneObject, copy));
    }

    [Fact]
    public void Roots_stay_in_creation_order_without_the_destroyed_and_list_a_copy_back_once()
    {
        using var t = new TestWorld();
        var tmpl = Template();
        var copy = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        var others = new List<SceneObject>();
        for (int i = 0; i < 6; i++) others.Add(t.World.CreateObject("o" + i));
        t.Step();
        t.World.Destroy(copy);
        t.World.Destroy(others[1]);
        t.Step();
        Assert.True(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        // Gaining a parent takes the object out of the roots.
        others[3].node.SetParent(others[4].node);
        // The copy was made first but comes last, since coming back counts as a new creation. The
        // second object is missing because it was destroyed.
        var expected = new List<SceneObject> { others[0], others[2], others[4], others[5], copy };
        Assert.Equal(expected, t.World.Roots);
        Assert.Same(copy, t.World.FindObject("Crate"));
        Assert.Equal(expected.Count + 2, t.World.CountObjects()); // the crate's lid and the object parented under another
        // Back at the root, the object returns to its place by creation, between the third and the
        // fifth, and not to the end.
        others[3].node.SetParent(null);
        Assert.Equal(new List<SceneObject> { others[0], others[2], others[3], others[4], others[5], copy }, t.World.Roots);
    }

    /// <summary>
    /// Ways in which a copy's tree can stop matching its template during its first life.
    /// </summary>
    public enum Change { None, ChildAdded, ComponentAdded, ChildRemoved }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.ChildAdded, false)]
    [InlineData(Change.ComponentAdded, false)]
    [InlineData(Change.ChildRemoved, false)]
    public void A_copy_that_changed_shape_is_not_brought_back(Change change, bool expected)
    {
        using var t = new TestWorld();
        var tmpl = Template();
        var copy = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        var ballast = MakeBallast(t);
        switch (change)
        {
            case Change.ChildAdded: t.World.CreateObject("Extra").node.SetParent(copy.node); break;
            case Change.ComponentAdded: copy.AddComponent<SphereCollider>(); break;
            case Change.ChildRemoved: t.World.Destroy(copy.node.GetChild(0).sceneObject); break;
        }
        // Lets the destruction of a child finish before the copy itself is destroyed.
        t.Step();
        DestroyWithBallast(t, copy, ballast);
        // Never is final, unlike Later, which only asks for more frames. TryReinstantiate must
        // agree with the state and leave a refused copy dead.
        Assert.Equal(expected ? ReuseState.Ready : ReuseState.Never, t.World.ReuseStateOf(copy, tmpl));
        Assert.Equal(expected, t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        Assert.Equal(expected, copy.IsAlive());
    }

    public enum LaterChange
    {
        None, CopyChildGainsComponent, CopyLosesComponent, CopyChildGainsChild, CopyChildLeaves, CopyChildLeavesAndReturns,
        TemplateChildGainsComponent, TemplateChildGainsChild, TemplateChildLeaves, AskedWithOtherTemplate, AskedWithSameShapedTemplate,
    }

    // A copy that came back once has had its shape matched: a change made since, to either tree, at any depth, still counts.
    [Theory]
    [InlineData(LaterChange.None, true)]
    [InlineData(LaterChange.CopyChildGainsComponent, false)]
    [InlineData(LaterChange.CopyLosesComponent, false)]
    [InlineData(LaterChange.CopyChildGainsChild, false)]
    [InlineData(LaterChange.CopyChildLeaves, false)]
    [InlineData(LaterChange.CopyChildLeavesAndReturns, true)]
    [InlineData(LaterChange.TemplateChildGainsComponent, false)]
    [InlineData(LaterChange.TemplateChildGainsChild, false)]
    [InlineData(LaterChange.TemplateChildLeaves, false)]
    [InlineData(LaterChange.AskedWithOtherTemplate, false)]
    [InlineData(LaterChange.AskedWithSameShapedTemplate, true)]
    public void A_copy_that_changed_shape_after_coming_back_is_not_brought_back_again(LaterChange change, bool expected)
    {
        using var t = new TestWorld();
        var tmpl = Template();
        var copy = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        t.Step();
        t.World.Destroy(copy);
        t.Step();
        // This first comeback matches the shapes. The changes below come after it, so a remembered
        // match must not hide them.
        Assert.True(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        var lid = copy.node.GetChild(0);
        // The template used for the last request; two of the cases replace it with a new one.
        var asked = tmpl;
        switch (change)
        {
            case LaterChange.CopyChildGainsComponent: lid.sceneObject.AddComponent<SphereCollider>(); break;
            case LaterChange.CopyLosesComponent: t.World.Destroy(copy.GetComponent<Reusable>()); break;
            case LaterChange.CopyChildGainsChild: t.World.CreateObject("Extra").node.SetParent(lid); break;
            case LaterChange.CopyChildLeaves: lid.SetParent(null); break;
            // The tree ends up with its former shape, so the copy must be accepted: what counts is
            // the shape at the end, not that it was touched.
            case LaterChange.CopyChildLeavesAndReturns: lid.SetParent(null); lid.SetParent(copy.node); break;
            case LaterChange.TemplateChildGainsComponent: tmpl.node.GetChild(0).sceneObject.AddComponent<SphereCollider>(); break;
            // The template lives outside the world and can be altered too, here two levels below
            // its root.
            case LaterChange.TemplateChildGainsChild: new SceneObject("Extra").node.SetParent(tmpl.node.GetChild(0)); break;
            case LaterChange.TemplateChildLeaves: tmpl.node.GetChild(0).SetParent(null); break;
            case LaterChange.AskedWithOtherTemplate:
                asked = Template();
                asked.node.GetChild(0).sceneObject.AddComponent<SphereCollider>();
                break;
            // A separate template of equal shape is accepted, so the match does not depend on
            // being the object the copy was made from.
            case LaterChange.AskedWithSameShapedTemplate: asked = Template(); break;
        }
        t.Step();
        t.World.Destroy(copy);
        t.Step();
        Assert.Equal(expected ? ReuseState.Ready : ReuseState.Never, t.World.ReuseStateOf(copy, asked));
        Assert.Equal(expected, t.World.TryReinstantiate(copy, asked, Vec3.zero, Quat.identity));
    }

    [Fact]
    public void A_copy_dropped_in_the_frame_it_was_made_waits_until_its_queued_start_has_gone()
    {
        using var t = new TestWorld();
        ResetCounters();
        var tmpl = Template();
        var spawner = t.World.CreateObject("Spawner").AddComponent<SpawnsAndDrops>();
        spawner.template = tmpl;
        t.Step(); // the spawner's first update makes the copy, whose start is queued for the next frame, and drops it
        var copy = spawner.made!;
        // The spawner dropped its copy during the step, so it is destroyed by now, but its queued
        // start still holds it back.
        Assert.True(copy.destroyed);
        Assert.Equal(ReuseState.Later, t.World.ReuseStateOf(copy, tmpl));
        Assert.False(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        t.Step(); // the start pass lets the old entry go
        Assert.Equal(ReuseState.Ready, t.World.ReuseStateOf(copy, tmpl));
        // Does the same as TryReinstantiate but answers with the state, where the other gives only
        // true or false.
        Assert.Equal(ReuseState.Ready, t.World.TryReuse(copy, tmpl, Vec3.zero, Quat.identity));
        t.Step();
        Assert.Equal(1, Reusable.Starts); // only the new life started
    }

    [Fact]
    public void A_plain_copy_is_never_brought_back()
    {
        using var t = new TestWorld();
        var tmpl = Template();
        var copy = t.World.Instantiate(tmpl);
        // Goes through the full destruction and sweep, so the refusal can't be put down to asking
        // too early; only copies from InstantiateReusable may return.
        DestroyWithBallast(t, copy, MakeBallast(t));
        Assert.False(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
    }
}
