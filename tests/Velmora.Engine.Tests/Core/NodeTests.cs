/*
 * Checks that the world positions, rotations and scales of nodes stay right when their ancestors
 * change, although nodes cache them. Two tests apply random changes from a fixed seed to small
 * trees and read only now and then, so that caches are stale to differing depths when a read
 * comes. One compares against a fresh calculation, the other runs two equal trees side by side and
 * compares bits. The last test asks physics for a collider whose distant ancestor moved.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Core;

public class NodeTests
{
    // World position worked out afresh from the local values up the chain, with no cache involved.
    static Vec3 Expected(Node n)
    {
        Vec3 p = n.localPosition;
        // Lifts the point one level per pass: scale, then rotate, then add the ancestor's
        // position. With an unrotated parent at x 10 and scale 2, a local x of 1 becomes 10 + 2 *
        // 1 = 12.
        for (var a = n.parent; a != null; a = a.parent) p = a.localPosition + a.localRotation * Vec3.Scale(a.localScale, p);
        return p;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_world_positions_follow_every_change_up_the_chain_whatever_was_read_in_between(int seed)
    {
        using var t = new TestWorld();
        // A fixed seed repeats the same steps on each run, so a failure can be replayed.
        var rng = new Random(seed);
        // Two small trees: root > a > (b, c), root2 > d > e.
        var nodes = new List<Node>();
        Node Add(string name, Node? parent)
        {
            var o = t.World.CreateObject(name);
            // Keeps the local values as they are and lets the world position follow from the new
            // parent.
            if (parent != null) o.node.SetParent(parent, keepWorld: false);
            nodes.Add(o.node);
            return o.node;
        }
        var root = Add("root", null);
        var a = Add("a", root);
        Add("b", a); Add("c", a);
        var d = Add("d", Add("root2", null));
        Add("e", d);

        for (int step = 0; step < 400; step++)
        {
            var n = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(4))
            {
                case 0: n.localPosition = new Vec3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6)); break;
                case 1: n.localRotation = Quat.Euler(0, rng.Next(0, 360), rng.Next(0, 90)); break;
                case 2: n.localScale = Vec3.one * (1 + rng.Next(0, 3)); break; // uniform: lossy scale is then exact
                default:
                    // Only about one step in four reads, and reads one node, so several changes
                    // can pile up above a node before it is looked at.
                    var got = n.position;
                    var want = Expected(n);
                    Assert.True(Vec3.Distance(got, want) < 1e-3f, $"step {step}: {n} at {got}, expected {want}");
                    break;
            }
        }
        // Catches nodes whose last change was never followed by a read in the loop.
        foreach (var n in nodes) Assert.True(Vec3.Distance(n.position, Expected(n)) < 1e-3f, n.ToString());
    }

    /// <summary>
    /// Bit patterns are compared because a tolerance would hide differences in the last digits;
    /// they also tell 0 from -0.
    /// </summary>
    static int[] Bits(Vec3 v) => [BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z)];
    static int[] Bits(Quat q) => [.. Bits(new Vec3(q.x, q.y, q.z)), BitConverter.SingleToInt32Bits(q.w)];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Setting_a_rotation_and_reading_it_back_in_one_call_matches_the_setter_and_getter_to_the_bit(int seed)
    {
        using var t = new TestWorld();
        // The same tree twice: root > a > (b > c), root2; one turned through the setter and getter, one in one call.
        List<Node> Tree(string tag)
        {
            var list = new List<Node>();
            Node Add(string name, Node? parent)
            {
                var o = t.World.CreateObject(name + tag);
                if (parent != null) o.node.SetParent(parent, keepWorld: false);
                list.Add(o.node);
                return o.node;
            }
            // Inner calls run first, so the list order is root, a, b, c, root2 in both trees, and
            // one index names matching nodes.
            var a = Add("a", Add("root", null));
            Add("c", Add("b", a));
            Add("root2", null);
            return list;
        }
        var plain = Tree("1");
        var joint = Tree("2");
        var rng = new Random(seed);

        for (int step = 0; step < 600; step++)
        {
            int i = rng.Next(plain.Count);
            Node p = plain[i], j = joint[i];
            // The three numbers are drawn whatever case follows. f3 runs from 0.1 to 3.9, so a
            // scale made from it is never zero.
            float f1 = rng.Next(-50, 50) * 0.37f, f2 = rng.Next(0, 360) * 1.1f, f3 = rng.Next(1, 40) * 0.1f;
            switch (rng.Next(5))
            {
                case 0:
                    // A chained assignment hands the same new value to both nodes; it does not
                    // read it back from the second.
                    p.localPosition = j.localPosition = new Vec3(f1, f3, -f1 * 0.3f);
                    break;
                case 1:
                    // Not uniform, so the world scale and position differ in the last bits if worked out from stale values.
                    p.localScale = j.localScale = new Vec3(f3, 1.3f, 0.7f * f3);
                    break;
                case 2:
                    p.localRotation = j.localRotation = Quat.Euler(f1, f2, 0);
                    break;
                case 3:
                    var q = Quat.Euler(f1 * 0.5f, f2, f3);
                    p.rotation = q;
                    // The plain node goes through setter and getter, the joint one through the
                    // single call. Later reads of position also show whether that call left the
                    // nodes below it properly out of date.
                    Assert.Equal(Bits(p.rotation), Bits(j.SetRotationAndRead(q)));
                    break;
                default:
                    Assert.Equal(Bits(p.position), Bits(j.position));
                    break;
            }
        }
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.Equal(Bits(plain[i].position), Bits(joint[i].position));
            Assert.Equal(Bits(plain[i].rotation), Bits(joint[i].rotation));
            Assert.Equal(Bits(plain[i].lossyScale), Bits(joint[i].lossyScale));
        }
    }

    [Fact]
    public void A_collider_below_a_moved_parent_is_found_where_it_now_is()
    {
        using var t = new TestWorld();
        var root = t.World.CreateObject("root");
        var mid = t.World.CreateObject("mid");
        mid.node.SetParent(root.node, keepWorld: false);
        var leaf = t.World.CreateObject("leaf");
        leaf.node.SetParent(mid.node, keepWorld: false);
        // Puts the collider one unit along x from the root, with mid adding nothing.
        leaf.node.localPosition = new Vec3(1, 0, 0);
        leaf.AddComponent<SphereCollider>().radius = 0.5f;
        var hits = new Collider[4];

        foreach (float x in new[] { 10f, 30f, -50f })
        {
            // Read the root (bringing it up to date) but not the leaf, then move the root again.
            _ = root.node.position;
            // For x = 10 the root stops at 5 first, which would put the leaf at 6, and then goes
            // to 10, which puts it at 11. The sphere must be found at 11 and no longer at 6; the
            // second move is the one that could be missed, as the leaf was not read in between.
            root.node.localPosition = new Vec3(x - 5, 0, 0);
            _ = root.node.position;
            root.node.localPosition = new Vec3(x, 0, 0);
            Assert.Equal(1, t.World.physics.OverlapSphere(new Vec3(x + 1, 0, 0), 0.1f, hits));
            Assert.Equal(0, t.World.physics.OverlapSphere(new Vec3(x - 4, 0, 0), 0.1f, hits));
        }
    }
}
