using Vm.Engine;

namespace Vm.Engine.Tests.Physics;

public class PhysicsTests
{
    static SphereCollider Sphere(TestWorld t, Vec3 at, float r = 0.5f, int layer = 0)
    {
        var o = t.World.CreateObject("s");
        o.layer = layer;
        o.node.position = at;
        var c = o.AddComponent<SphereCollider>();
        c.radius = r;
        return c;
    }

    [Fact]
    public void Ray_hits_the_nearest_collider_in_the_mask()
    {
        using var t = new TestWorld();
        var far = Sphere(t, new Vec3(0, 0, 10));
        var near = Sphere(t, new Vec3(0, 0, 5), layer: 3);
        var skipped = Sphere(t, new Vec3(0, 0, 2), layer: 2);
        Assert.True(t.World.physics.Raycast(Vec3.zero, Vec3.forward, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.True(t.World.physics.Raycast(Vec3.zero, Vec3.forward, out hit, layerMask: 1 << 0));
        Assert.Same(far, hit.collider);
        Assert.False(t.World.physics.Raycast(Vec3.zero, Vec3.forward, out _, maxDistance: 4f, layerMask: ~0 & ~(1 << 2)));
        Assert.True(t.World.physics.Raycast(Vec3.zero, Vec3.forward, out hit, layerMask: 1 << 2));
        Assert.Same(skipped, hit.collider);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_does_not_hit_it()
    {
        using var t = new TestWorld();
        Sphere(t, Vec3.zero, 2f);
        var box = t.World.CreateObject("b");
        box.node.position = new Vec3(0, 0, 6);
        box.AddComponent<BoxCollider>();
        Assert.True(t.World.physics.Raycast(Vec3.zero, Vec3.forward, out var hit));
        Assert.Equal(5.5f, hit.distance, 4);
    }

    [Fact]
    public void Overlap_returns_creation_order_sees_moves_at_once_and_ignores_inactive()
    {
        using var t = new TestWorld();
        var a = Sphere(t, new Vec3(3, 0, 0));
        var b = Sphere(t, new Vec3(-1, 0, 0));
        var c = Sphere(t, new Vec3(50, 0, 0));
        var buf = new Collider[8];
        Assert.Equal(2, t.World.physics.OverlapSphere(Vec3.zero, 3f, buf));
        Assert.Same(a, buf[0]); Assert.Same(b, buf[1]);
        c.node.position = new Vec3(0.5f, 0, 0);
        b.sceneObject.SetActive(false);
        Assert.Equal(2, t.World.physics.OverlapSphere(Vec3.zero, 3f, buf));
        Assert.Same(a, buf[0]); Assert.Same(c, buf[1]);
        Assert.Equal(0, t.World.physics.OverlapSphere(Vec3.zero, -1f, buf));
        t.World.Destroy(a.sceneObject);
        Assert.Equal(2, t.World.physics.OverlapSphere(Vec3.zero, 3f, buf)); // pending destruction still counts
        t.Step();
        Assert.Equal(1, t.World.physics.OverlapSphere(Vec3.zero, 3f, buf));
    }

    [Fact]
    public void Shapes_follow_world_scale()
    {
        using var t = new TestWorld();
        var s = Sphere(t, Vec3.zero, 0.5f);
        s.node.localScale = new Vec3(1, 4, 1);
        Assert.Equal(1, t.World.physics.OverlapSphere(new Vec3(0, 0, 2.05f), 0.1f, new Collider[4]));
    }

    [Fact]
    public void Destroyed_colliders_and_renderers_leave_at_frame_end_and_the_rest_keep_creation_order()
    {
        using var t = new TestWorld();
        var spheres = new List<SphereCollider>();
        for (int i = 0; i < 8; i++)
        {
            var s = Sphere(t, new Vec3(i * 0.1f, 0, 0));
            s.sceneObject.AddComponent<MeshRenderer>();
            spheres.Add(s);
        }
        var buffer = new Collider[16];
        t.World.Destroy(spheres[1].sceneObject);
        t.World.Destroy(spheres[5].sceneObject);
        // Pending destruction still counts until the end of the frame.
        Assert.Equal(8, t.World.physics.OverlapSphere(Vec3.zero, 5f, buffer));
        t.Step();

        var late = Sphere(t, new Vec3(0.05f, 0, 0));
        var expected = new List<Collider> { spheres[0], spheres[2], spheres[3], spheres[4], spheres[6], spheres[7], late };
        int n = t.World.physics.OverlapSphere(Vec3.zero, 5f, buffer);
        Assert.Equal(expected, buffer.Take(n));
        Assert.Equal(7, t.World.physics.ColliderCount);
        t.World.physics.UseIndex = false;
        Assert.Equal(n, t.World.physics.OverlapSphere(Vec3.zero, 5f, buffer));
        Assert.Equal(expected, buffer.Take(n));

        var renderers = t.World.All<MeshRenderer>();
        Assert.Equal(6, renderers.Count);
        Assert.All(renderers, r => Assert.True(r.IsAlive()));
        Assert.Same(spheres[6].sceneObject, renderers[4].sceneObject);
    }
}
