/*
 * Checks what Instantiate, InstantiateReusable and TryReinstantiate do with the fields of a copied
 * object. References to nodes, objects and components inside the copied tree must point at their
 * counterparts in the copy, references outside it stay as they are, and records and lists are
 * duplicated. The small component and record types here exist to be filled, copied and compared.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Content;

public sealed class CreateCounter : Component
{
    /// <summary>
    /// Static, so it outlives a test and must be set to zero before counting.
    /// </summary>
    public static int Created;
    public SceneObject? outside;
    protected internal override void OnCreate() => Created++;
}

public class ShapeRecord
{
    public int size = 1;
}

public sealed class RoundRecord : ShapeRecord
{
    public float radius;
}

public sealed class ShapeHolder : Component
{
    public ShapeRecord? shape;
    public List<ShapeRecord> shapes = new();
}

public class InstanceCopyTests
{
    // A field's copier knows its declared type; a value of a type derived from it must still be copied whole.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_held_through_its_base_type_is_copied_as_what_it_is(bool reused)
    {
        // Both cases start from a reusable copy. The second also spoils, destroys and revives it,
        // and must then meet the same expectations.
        using var t = new TestWorld();
        var tmpl = new SceneObject("Holder");
        var h = new ShapeHolder { shape = new RoundRecord { size = 2, radius = 3 } };
        h.shapes.Add(new RoundRecord { size = 4, radius = 5 });
        h.shapes.Add(new ShapeRecord { size = 6 });
        tmpl.AddComponent(h);
        var copy = t.World.InstantiateReusable(tmpl, Vec3.zero, Quat.identity);
        if (reused)
        {
            // Changes a record behind the single field and one in the list, so a revived copy that
            // kept 30 or 60 would fail below.
            var first = copy.GetComponent<ShapeHolder>()!;
            ((RoundRecord)first.shape!).radius = 30;
            first.shapes[1].size = 60;
            t.Step();
            t.World.Destroy(copy);
            // Destruction completes during a step, and the copy can't be revived before that.
            t.Step();
            Assert.True(t.World.TryReinstantiate(copy, tmpl, Vec3.zero, Quat.identity));
        }
        var ch = copy.GetComponent<ShapeHolder>()!;
        // IsType accepts the exact type only, so a copy cut down to ShapeRecord fails here before
        // its radius is read.
        var round = Assert.IsType<RoundRecord>(ch.shape);
        Assert.NotSame(h.shape, round);
        Assert.Equal((2, 3f), (round.size, round.radius));
        var listed = Assert.IsType<RoundRecord>(ch.shapes[0]);
        Assert.Equal((4, 5f), (listed.size, listed.radius));
        Assert.Equal(6, Assert.IsType<ShapeRecord>(ch.shapes[1]).size);
    }

    [Fact]
    public void Copies_remap_inside_references_keep_outside_ones_and_copy_records()
    {
        using var t = new TestWorld();
        var outside = t.World.CreateObject("Outside");
        var tmpl = new SceneObject("Tower");
        var turret = new SceneObject("Turret");
        turret.node.SetParent(tmpl.node, false);
        // The turret belongs to the template's tree and must be remapped, whereas the outside
        // object does not and must be kept. The 99 must not reach the copy.
        var l = new Loadable { pivot = turret.node, prefab = outside, runtimeOnly = 99 };
        l.stats.Add(new StatRecord { cost = 4, target = turret, values = { 1f } });
        tmpl.AddComponent(l);
        var peer = new Loadable();
        turret.AddComponent(peer);
        l.peer = peer;
        var mr = new MeshRenderer();
        tmpl.AddComponent(mr);
        // Reset before the component joins the template: the total of 1 expected later leaves room
        // for the copy's create hook alone, so adding to a template must not run it.
        CreateCounter.Created = 0;
        tmpl.AddComponent(new CreateCounter());

        var copy = t.World.Instantiate(tmpl, new Vec3(5, 0, 0), Quat.identity);
        var cl = copy.GetComponent<Loadable>()!;
        var cTurret = copy.node.Find("Turret")!;
        Assert.Same(cTurret, cl.pivot);
        Assert.Same(cTurret.sceneObject.GetComponent<Loadable>(), cl.peer);
        Assert.Same(outside, cl.prefab);
        Assert.NotSame(l.stats, cl.stats);
        Assert.NotSame(l.stats[0], cl.stats[0]);
        Assert.Same(cTurret.sceneObject, cl.stats[0].target);
        Assert.Equal(3, cl.runtimeOnly); // not authored: starts at the default
        Assert.Equal(1, CreateCounter.Created); // hooks ran inside the call
        Assert.Equal(new Vec3(5, 0, 0), copy.node.position);

        var cm = copy.GetComponent<MeshRenderer>()!;
        Assert.NotSame(mr.material, cm.material);
        // Colours only the copy's material; the template's must stay without the property, which
        // it would not if the two shared one.
        cm.material.SetColor("_TintColor", Color4.red);
        Assert.False(mr.material.HasColor("_TintColor"));
    }

    [Fact]
    public void Copying_a_live_object_copies_its_current_state()
    {
        using var t = new TestWorld();
        var live = t.World.CreateObject("Live");
        var l = live.AddComponent<Loadable>();
        l.count = 42;
        // Points the object at its own node, so the copy must end up pointing at itself and not
        // back at the live source.
        l.pivot = live.node;
        var copy = t.World.Instantiate(live);
        Assert.Equal(42, copy.GetComponent<Loadable>()!.count);
        Assert.Same(copy.node, copy.GetComponent<Loadable>()!.pivot);
    }
}
