/*
 * Covers ObjectPoolManager's static calls and the Utility helpers that work on node trees. Tests
 * that need a live world open a CoreLevel, while the scale test uses bare SceneObjects. Unspawning
 * and destroying take effect only when a frame ends, so those tests call level.Host.Step() before
 * they check that something is gone. The collider and material walks spare the node they are
 * given, so each of those tests also puts a component on the root as a control.
 */
using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.Tests.Core;

public class PoolAndUtilityTests
{
    /// <summary>
    /// Looks at root objects only and skips those no longer alive, so a nested object of the same
    /// name is not counted.
    /// </summary>
    static int CountNamed(World world, string name)
    {
        int n = 0;
        foreach (SceneObject root in world.Roots) if (root.name == name && root.IsAlive()) n++;
        return n;
    }

    [Fact]
    public void The_pool_is_one_object_and_spawns_fresh_instances_it_removes_at_frame_end()
    {
        using var level = new CoreLevel();
        World world = level.World;
        ObjectPoolManager.Init();
        ObjectPoolManager.Init();
        Assert.Equal(1, CountNamed(world, "ObjectPoolManager"));
        ObjectPoolManager first = ObjectPoolManager.instance!;
        // A second manager added by hand must not take over the shared instance.
        world.CreateObject("Second").AddComponent<ObjectPoolManager>();
        Assert.Same(first, ObjectPoolManager.instance);

        SceneObject template = new("Spark");
        template.node.localPosition = new Vec3(1, 2, 3);
        int before = world.CountObjects();
        // Asking for 10 copies returns 0 and leaves the object count as it was: nothing is made in
        // advance.
        Assert.Equal(0, ObjectPoolManager.New(template, 10));
        Assert.Equal(before, world.CountObjects());

        // The three spawn forms differ in placement: a template alone keeps its authored position
        // (1, 2, 3), the Node form lands at the origin, and an explicit position wins over the
        // authored one.
        SceneObject asAuthored = ObjectPoolManager.Spawn(template);
        Assert.True(asAuthored.node.position == new Vec3(1, 2, 3));
        Node atOrigin = ObjectPoolManager.Spawn(template.node);
        Assert.True(atOrigin.position == Vec3.zero);
        SceneObject placed = ObjectPoolManager.Spawn(template, new Vec3(5, 0, 5), Quat.identity);
        Assert.True(placed.node.position == new Vec3(5, 0, 5));

        ObjectPoolManager.Unspawn(asAuthored);
        ObjectPoolManager.Unspawn(atOrigin);
        // Still alive until the frame ends, so code later in the same frame can meet an object
        // that is already unspawned.
        Assert.True(asAuthored.IsAlive());
        level.Host.Step();
        Assert.False(asAuthored.IsAlive());
        Assert.False(atOrigin.IsAlive());
        Assert.True(placed.IsAlive());
    }

    [Fact]
    public void World_scale_multiplies_up_to_the_root()
    {
        var parent = new SceneObject("Parent");
        parent.node.localScale = new Vec3(2, 2, 2);
        var child = new SceneObject("Child");
        child.node.localScale = new Vec3(1, 3, 1);
        // With keepWorld false the child keeps its local scale (1, 3, 1), and the product per axis
        // is 2*1, 2*3, 2*1, giving (2, 6, 2).
        child.node.SetParent(parent.node, keepWorld: false);
        Assert.True(Utility.GetWorldScale(child.node) == new Vec3(2, 6, 2));
        Assert.True(Utility.GetWorldScale(parent.node) == new Vec3(2, 2, 2));
    }

    [Fact]
    public void Collider_walks_skip_the_root_and_reach_grandchildren()
    {
        using var level = new CoreLevel();
        World world = level.World;
        SceneObject root = world.CreateObject("Root");
        root.AddComponent<SphereCollider>();
        // The middle node has no collider, which proves that the walk goes on through such nodes
        // to the grandchild.
        SceneObject child = world.CreateObject("Child");
        child.node.SetParent(root.node);
        SceneObject grandchild = world.CreateObject("Grandchild");
        grandchild.node.SetParent(child.node);
        grandchild.AddComponent<SphereCollider>();
        SceneObject other = world.CreateObject("Other");
        other.node.SetParent(root.node);
        other.AddComponent<BoxCollider>();

        Utility.DisableColliderRecursively(root.node);
        Assert.True(root.GetComponent<Collider>()!.enabled);
        Assert.False(grandchild.GetComponent<Collider>()!.enabled);
        Assert.False(other.GetComponent<Collider>()!.enabled);

        Utility.DestroyColliderRecursively(root.node);
        level.Host.Step();
        Assert.True(root.GetComponent<Collider>().IsAlive());
        Assert.False(grandchild.GetComponent<Collider>().IsAlive());
        Assert.False(other.GetComponent<Collider>().IsAlive());
    }

    [Fact]
    public void Material_walks_change_every_descendant_renderer_only()
    {
        using var level = new CoreLevel();
        World world = level.World;
        SceneObject root = world.CreateObject("Root");
        var rootRen = root.AddComponent<MeshRenderer>();
        SceneObject child = world.CreateObject("Child");
        child.node.SetParent(root.node);
        var childRen = child.AddComponent<MeshRenderer>();

        var red = new Color4(1, 0, 0, 1);
        Utility.SetMatColorRecursively(root.node, "_TintColor", red);
        Utility.SetMatRecursively(root.node, "Unlit");
        Assert.Equal(red, childRen.material.GetColor("_TintColor"));
        Assert.Equal("Unlit", childRen.material.shader);
        // The root's renderer must have neither the colour nor the shader, which also shows that
        // changing the child's material does not leak into the root's.
        Assert.False(rootRen.material.HasColor("_TintColor"));
        Assert.NotEqual("Unlit", rootRen.material.shader);
    }
}
