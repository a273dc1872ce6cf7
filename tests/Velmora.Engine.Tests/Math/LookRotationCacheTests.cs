/*
 * Checks that LookRotationCache returns what Quat.LookRotation computes directly, bit for bit. One
 * test asks for hand-picked directions, the other for the slowly changing ones of a walk, each
 * through a single cache so that earlier answers could leak into later ones.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Math;

public class LookRotationCacheTests
{
    /// <summary>
    /// Raw bits are compared because float equality would treat 0 and -0 as the same.
    /// </summary>
    static int[] Bits(Quat q) =>
        [BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w)];

    [Fact]
    public void Every_answer_is_the_look_rotation_when_directions_repeat_change_and_come_back()
    {
        var cache = new LookRotationCache();
        // The order matters, since each ask meets the state left by those before it.
        Vec3[] asks =
        [
            Vec3.zero,                                        // a zero direction on the first ask still gives identity
            Vec3.zero,
            new(1, 0, 0),
            new(2, 0, 0),                                     // same direction, other length
            new(0, 0, 1),
            new(-0f, -0f, 1),                                 // equal to the last as floats, not in bits
            new(1, 0, BitConverter.Int32BitsToSingle(1)),     // one bit off an earlier direction
            new(0.3f, -0.8f, 2.5f),
            new(1, 0, 0),                                     // back to an earlier ask
        ];
        foreach (Vec3 d in asks) Assert.Equal(Bits(Quat.LookRotation(d)), Bits(cache.LookRotation(d)));
    }

    [Fact]
    public void A_walker_turning_towards_its_goals_gets_the_direct_answer_on_every_step()
    {
        var cache = new LookRotationCache();
        Vec3 pos = new(0.3f, 0, -2.1f);
        Quat rot = Quat.identity;
        Vec3[] goals = [new(5, 0, -2.1f), new(5, 0, 4), new(-3.7f, 0.5f, 9.2f)];
        foreach (Vec3 goal in goals)
        {
            // A step covers 0.05, so the walker can hop over the 0.01 radius around a goal; the
            // cap of 400 then ends the leg. The radius also keeps the division by delta.magnitude
            // away from zero.
            for (int step = 0; step < 400 && Vec3.Distance(pos, goal) > 0.01f; step++)
            {
                Vec3 delta = goal - pos;
                Quat look = cache.LookRotation(delta);
                Assert.Equal(Bits(Quat.LookRotation(delta)), Bits(look));
                rot = Quat.Slerp(rot, look, 0.15f);
                pos += delta * (0.05f / delta.magnitude);
            }
        }
    }
}
