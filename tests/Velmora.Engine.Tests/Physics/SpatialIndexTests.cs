using Vm.Engine;

namespace Vm.Engine.Tests.Physics;

public class SpatialIndexTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Index_answers_equal_a_plain_scan_in_the_same_order(int seed)
    {
        using var t = new TestWorld();
        var rng = new Random(seed);
        var physics = t.World.physics;
        var objects = new List<SceneObject>();
        SceneObject Make(int i)
        {
            var o = t.World.CreateObject("c" + i);
            o.layer = rng.Next(26, 32);
            o.node.position = new Vec3(rng.Next(-60, 60), rng.Next(-2, 3), rng.Next(-60, 60));
            o.node.rotation = Quat.Euler(0, rng.Next(0, 360), 0);
            if (i % 3 == 0) o.AddComponent<BoxCollider>().size = new Vec3(1 + rng.Next(0, 3), 1, i % 50 == 0 ? 40 : 1);
            else o.AddComponent<SphereCollider>().radius = 0.2f + (float)rng.NextDouble();
            return o;
        }
        for (int i = 0; i < 400; i++) objects.Add(Make(i));
        // Pooled copies come back while the lists still hold their old entries: each must count once.
        var pooled = new SceneObject("pooled") { layer = 30 };
        pooled.AddComponent<SphereCollider>().radius = 0.5f;
        var pool = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var copy = t.World.InstantiateReusable(pooled, new Vec3(rng.Next(-60, 60), 0, rng.Next(-60, 60)), Quat.identity);
            objects.Add(copy);
            pool.Add(copy);
        }
        t.Step();
        var a = new Collider[512];
        var b = new Collider[512];
        // Too small for most answers: both must keep the same earliest colliders.
        var small = new Collider[3];
        var smallScan = new Collider[3];
        for (int round = 0; round < 20; round++)
        {
            // Some go and come back at once, before any query has dropped their old entries.
            var back = new List<SceneObject>();
            for (int k = 0; k < 4; k++)
            {
                var o = pool[rng.Next(pool.Count)];
                if (back.Contains(o)) continue;
                t.World.Destroy(o);
                back.Add(o);
            }
            t.Step();
            foreach (var o in back)
                Assert.True(t.World.TryReinstantiate(o, pooled, new Vec3(rng.Next(-60, 60), 0, rng.Next(-60, 60)), Quat.identity));
            foreach (var o in objects) if (rng.Next(4) == 0) o.node.position += new Vec3(rng.Next(-3, 4), 0, rng.Next(-3, 4));
            objects[rng.Next(objects.Count)].SetActive(rng.Next(2) == 0);
            // Colliders leave and join the index (crowded columns and the wide list alike) between queries.
            for (int k = 0; k < 8; k++)
            {
                int at = rng.Next(400);
                t.World.Destroy(objects[at]);
                objects[at] = Make(round * 8 + k);
            }
            var toggled = objects[rng.Next(objects.Count)].GetComponent<Collider>()!;
            toggled.enabled = !toggled.enabled;
            t.Step();
            Assert.Equal(objects.Count, physics.ColliderCount);
            for (int q = 0; q < 30; q++)
            {
                var c = new Vec3(rng.Next(-70, 70), 0, rng.Next(-70, 70));
                float r = (float)rng.NextDouble() * 12f;
                int mask = rng.Next(2) == 0 ? ~0 : (1 << 31) | (1 << 29);
                physics.UseIndex = true; int na = physics.OverlapSphere(c, r, a, mask);
                physics.UseIndex = false; int nb = physics.OverlapSphere(c, r, b, mask);
                Assert.Equal(b.Take(nb), a.Take(na));
                physics.UseIndex = true; na = physics.OverlapSphere(c, r, small, mask);
                physics.UseIndex = false; nb = physics.OverlapSphere(c, r, smallScan, mask);
                Assert.Equal(smallScan.Take(nb), small.Take(na));

                var ray = new Ray(new Vec3(rng.Next(-80, 80), rng.Next(0, 30), rng.Next(-80, 80)), new Vec3((float)rng.NextDouble() - 0.5f, -(float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
                physics.UseIndex = true; bool ha = physics.Raycast(ray, out var hitA, 500f, mask);
                physics.UseIndex = false; bool hb = physics.Raycast(ray, out var hitB, 500f, mask);
                Assert.Equal(hb, ha);
                if (ha) Assert.Same(hitB.collider, hitA.collider);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Moves_of_parents_and_children_with_colliders_keep_world_positions_and_answers_right(int seed)
    {
        // Moving a root marks its children too, each a move the index hears of while the root's is still fresh.
        using var t = new TestWorld();
        var rng = new Random(seed);
        var physics = t.World.physics;
        var roots = new List<Node>();
        var children = new List<Node>();
        for (int i = 0; i < 40; i++)
        {
            var o = t.World.CreateObject("r" + i);
            o.node.position = new Vec3(rng.Next(-30, 30), 0, rng.Next(-30, 30));
            o.AddComponent<SphereCollider>().radius = 0.5f;
            roots.Add(o.node);
            for (int k = rng.Next(0, 4); k > 0; k--)
            {
                var ch = t.World.CreateObject("c" + i + "_" + k);
                ch.node.SetParent(o.node, keepWorld: false);
                ch.node.localPosition = new Vec3(rng.Next(-3, 4), rng.Next(0, 2), rng.Next(-3, 4));
                ch.AddComponent<SphereCollider>().radius = 0.25f;
                children.Add(ch.node);
            }
        }
        t.Step();
        var a = new Collider[256];
        var b = new Collider[256];
        for (int round = 0; round < 40; round++)
        {
            for (int k = 0; k < 30; k++)
            {
                if (rng.Next(3) == 0) { var ch = children[rng.Next(children.Count)]; ch.localPosition += new Vec3(rng.Next(-1, 2), 0, rng.Next(-1, 2)); }
                else { var r = roots[rng.Next(roots.Count)]; r.position += new Vec3(rng.Next(-2, 3), 0, rng.Next(-2, 3)); }
                // Some world values are read between the moves, as updates do.
                if (rng.Next(4) == 0) _ = children[rng.Next(children.Count)].position;
            }
            foreach (var ch in children) Assert.Equal(ch.parent!.position + ch.localPosition, ch.position);
            for (int q = 0; q < 10; q++)
            {
                var c = new Vec3(rng.Next(-40, 40), 0, rng.Next(-40, 40));
                float radius = (float)rng.NextDouble() * 8f;
                physics.UseIndex = true; int na = physics.OverlapSphere(c, radius, a);
                physics.UseIndex = false; int nb = physics.OverlapSphere(c, radius, b);
                Assert.Equal(b.Take(nb), a.Take(na));
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_whose_layer_changes_is_found_on_its_new_layer_only(bool wide)
    {
        using var t = new TestWorld();
        var physics = t.World.physics;
        var o = t.World.CreateObject("moved layer");
        o.layer = 26;
        o.node.position = new Vec3(1, 0, 1);
        if (wide) o.AddComponent<BoxCollider>().size = new Vec3(40, 1, 1);
        else o.AddComponent<SphereCollider>();
        var neighbour = t.World.CreateObject("neighbour");
        neighbour.layer = 26;
        neighbour.node.position = new Vec3(1.5f, 0, 1);
        neighbour.AddComponent<SphereCollider>();
        var found = new Collider[4];
        var ray = new Ray(new Vec3(1, 10, 1), Vec3.down);
        Assert.Equal(2, physics.OverlapSphere(o.node.position, 1f, found, 1 << 26));
        foreach (var (layer, mask, expected) in new[] { (29, 1 << 29, 1), (29, 1 << 26, 1), (26, 1 << 29, 0), (26, 1 << 26, 2) })
        {
            o.layer = layer;
            Assert.Equal(expected, physics.OverlapSphere(o.node.position, 1f, found, mask));
            Assert.Equal(expected > 0, physics.Raycast(ray, out _, 100f, mask));
        }
    }

    [Fact]
    public void Colliders_that_come_back_again_and_again_without_a_query_keep_the_scan_list_bounded()
    {
        using var t = new TestWorld();
        var pooled = new SceneObject("pooled");
        pooled.AddComponent<SphereCollider>();
        var copies = new List<SceneObject>();
        for (int i = 0; i < 10; i++) copies.Add(t.World.InstantiateReusable(pooled, new Vec3(i, 0, 0), Quat.identity));
        t.Step();
        for (int round = 0; round < 200; round++)
        {
            foreach (var c in copies) t.World.Destroy(c);
            t.Step();
            foreach (var c in copies) Assert.True(t.World.TryReinstantiate(c, pooled, Vec3.zero, Quat.identity));
        }
        Assert.InRange(t.World.physics.ScanListLength, 10, 2 * 10 + 64);
        Assert.Equal(10, t.World.physics.ColliderCount);
    }
}
