using Vm.Engine;

namespace Vm.Engine.Tests.Math;

public class SlerpCacheTests
{
    static int[] Bits(Quat q) =>
        [BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w)];

    [Fact]
    public void Every_answer_is_the_slerp_when_inputs_repeat_change_one_at_a_time_and_come_back()
    {
        var cache = new SlerpCache();
        Quat a = Quat.Euler(0, 30, 0), b = Quat.Euler(0, 100, 0);
        (Quat from, Quat to, float t)[] asks =
        [
            (a, b, 0.2f),
            (a, b, 0.2f),
            (a, b, 0.25f),                                    // only t changes
            (b, b, 0.25f),                                    // only the start changes
            (b, a, 0.25f),                                    // only the goal changes
            (Quat.identity, Quat.identity, 0.25f),
            (a, b, 0.2f),                                     // back to an earlier ask
        ];
        foreach (var (from, to, t) in asks) Assert.Equal(Bits(Quat.Slerp(from, to, t)), Bits(cache.Slerp(from, to, t)));
    }

    [Fact]
    public void A_turn_that_settles_on_its_heading_keeps_getting_the_direct_answer()
    {
        var cache = new SlerpCache();
        Quat rot = Quat.identity;
        Quat[] headings = [Quat.Euler(0, 90, 0), Quat.Euler(0, 90, 0), Quat.LookRotation(new Vec3(-3.7f, 0.5f, 9.2f))];
        foreach (Quat heading in headings)
            for (int step = 0; step < 300; step++)
            {
                Quat next = cache.Slerp(rot, heading, 0.16f);
                Assert.Equal(Bits(Quat.Slerp(rot, heading, 0.16f)), Bits(next));
                rot = next.Normalized();
            }
    }
}
