using Vm.Engine;

namespace Vm.Engine.Tests.Content;

public sealed class CreateCounter : Component
{
    public static int Created;
    public SceneObject? outside;
    protected internal override void OnCreate() => Created++;
}

public class InstanceCopyTests
{
    [Fact]
    public void Copies_remap_inside_references_keep_outside_ones_and_copy_records()
    {
        using var t = new TestWorld();
        var outside = t.World.CreateObject("Outside");
        var tmpl = new SceneObject("Tower");
        var turret = new SceneObject("Turret");
        turret.node.SetParent(tmpl.node, false);
        var l = new Loadable { pivot = turret.node, prefab = outside, runtimeOnly = 99 };
        l.stats.Add(new StatRecord { cost = 4, target = turret, values = { 1f } });
        tmpl.AddComponent(l);
        var peer = new Loadable();
        turret.AddComponent(peer);
        l.peer = peer;
        var mr = new MeshRenderer();
        tmpl.AddComponent(mr);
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
        l.pivot = live.node;
        var copy = t.World.Instantiate(live);
        Assert.Equal(42, copy.GetComponent<Loadable>()!.count);
        Assert.Same(copy.node, copy.GetComponent<Loadable>()!.pivot);
    }
}
