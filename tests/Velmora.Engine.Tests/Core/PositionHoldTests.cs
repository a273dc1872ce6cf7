using Vm.Engine;
using Vm.Engine.Tests.Animation;

namespace Vm.Engine.Tests.Core;

public class PositionHoldTests
{
    // Sets its node's height from the frame's time each frame, holding the writes back where it can.
    public sealed class Bob : Component, PositionHold.ISource
    {
        public PositionHold? hold;
        public bool holds = true, asleep;

        protected internal override void OnUpdate()
        {
            node.localPosition = PositionAt(node.localPosition, Clock.time);
            asleep = holds && (hold ??= new PositionHold(this, this)).Begin() && SleepUpdates();
        }

        public Vec3 PositionAt(Vec3 current, float time) => new(current.x, MathF.Sin(time * 2.3f) + 1, current.z);

        protected internal override void OnDisable()
        {
            hold?.Release();
            asleep = false;
        }
    }

    // A bobbing node nobody looks at is not written, and its component leaves the update loop. Against one written
    // every frame, whatever looks (from before or after its place in the loop, or from a fixed step; at it or at a
    // node under it) sees the same, through writes by others, a disable, a time-scale change and long sleeps. A new
    // child under it ends the holding for good.
    [Fact]
    public void A_held_position_shows_what_every_frame_would_have_written()
    {
        var world = new World(".", new Log { Output = null });
        AnimatorTests.Peek AddPeek(string name) => world.CreateObject(name).AddComponent<AnimatorTests.Peek>();
        Bob AddBob(string name)
        {
            var o = world.CreateObject(name);
            world.CreateObject("Child").node.SetParent(o.node, false);
            return o.AddComponent<Bob>();
        }
        var before = AddPeek("Before");
        var watched = AddBob("Watched");
        var idle = AddBob("Idle");
        watched.holds = false;
        var after = AddPeek("After");
        var inFixed = AddPeek("Fixed");
        var peeks = AnimatorTests.Peek.Around(before, after, inFixed,
            () => (watched.node.GetChild(0).position, watched.node.localPosition.y),
            () => (idle.node.GetChild(0).position, idle.node.localPosition.y));

        var rng = new System.Random(3);
        int sleptFrames = 0;
        for (int f = 0; f < 1200; f++)
        {
            foreach (var b in new[] { watched, idle })
            {
                if (f % 89 == 17) b.node.localPosition = new Vec3(f, 5f, -f);
                if (f == 500) b.enabled = false;
                if (f == 530) b.enabled = true;
            }
            if (f == 300) world.clock.timeScale = 0.25f;
            world.Step((float)(rng.NextDouble() * 0.03));
            if (idle.asleep) sleptFrames++;
            _ = watched.node.position;
        }
        Assert.True(sleptFrames > 1000, $"slept {sleptFrames}");
        Assert.Equal(watched.node.GetChild(0).position, idle.node.GetChild(0).position);
        AnimatorTests.Peek.AssertSameSeen(peeks, 20);

        // A new child under the node does not name the hold: the writes are made every frame again.
        world.CreateObject("Late").node.SetParent(idle.node, false);
        world.Step(0.02f);
        Assert.False(idle.asleep);
        Assert.Equal(watched.node.localPosition, idle.node.localPosition);
    }
}
