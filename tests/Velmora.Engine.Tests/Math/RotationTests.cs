/*
 * Fixes the conventions and numeric limits of Quat: the order and signs of Euler turns, the ranges
 * read back, look rotations, slerp and angles. Geometric results are compared within a tolerance,
 * mostly by turning an axis and looking at where it lands. Normalized is compared bit for bit
 * instead, and AngleBelow must give the same decision as comparing Quat.Angle with the limit.
 */
using Vm.Engine;

namespace Vm.Engine.Tests.Math;

public class RotationTests
{
    /// <summary>
    /// The tolerance bounds the length of the difference vector, not each component.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    // euler x, y, z; local axis turned; expected world direction
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // positive x tilts forward down
    [InlineData(-30, 0, 0, 0, 0, 1, 0, 0.5, 0.866025)] // lifting an aim is a negative x
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // positive y turns forward to the right
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // positive z turns right to up
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]   // z first, then y: right→up stays up
    public void Euler_turns_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(new Vec3(ex, ey, ez), Quat.Euler(x, y, z) * new Vec3(vx, vy, vz));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 200, 0)]
    [InlineData(80, -90, 170)]
    [InlineData(0, 0, 0)]
    public void Euler_read_back_round_trips_into_0_360(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = q.eulerAngles;
        foreach (var a in new[] { e.x, e.y, e.z }) Assert.InRange(a, 0f, 359.9999f);
        // Pitch reads back within 90 degrees of level, wrapped into 0 to 360: an x of -45 comes
        // back as 315, so values between 90 and 270 must not appear.
        Assert.True(e.x <= 90.001f || e.x >= 269.999f);
        // The rotations are compared, not the triples, because different angles can name one
        // rotation: a y of -90 reads back as 270.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f);
        Assert.Equal(e.x, q.eulerAngleX);
    }

    [Fact]
    public void Euler_read_back_of_a_lifted_aim_is_just_below_360()
    {
        Assert.Equal(330f, Quat.Euler(-30, 0, 0).eulerAngles.x, 3);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, -1, 1)]
    [InlineData(0.3, 0.2, -1)]
    public void Look_rotation_points_forward_along_the_direction_with_up_near_world_up(float x, float y, float z)
    {
        var d = new Vec3(x, y, z);
        var q = Quat.LookRotation(d);
        Near(d.normalized, q * Vec3.forward);
        // Level right alone would also allow an upside-down result, so up must keep a positive y.
        Assert.True((q * Vec3.up).y > 0f);
        Assert.True(MathF.Abs((q * Vec3.right).y) < 1e-4f, "right stays level");
    }

    [Fact]
    public void Look_rotation_of_zero_is_identity_and_straight_up_is_well_defined()
    {
        Assert.Equal(Quat.identity, Quat.LookRotation(Vec3.zero));
        // Straight up is parallel to world up, which leaves the roll open, so only forward is
        // checked.
        Near(Vec3.up, Quat.LookRotation(Vec3.up) * Vec3.forward);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(0.5, 45)]
    [InlineData(1, 90)]
    [InlineData(2, 90)]
    public void Slerp_clamps_t(float t, float expectedYaw)
    {
        // With a 90 degree target the angle is 90 times the clamped t: -1 counts as 0 and 2 as 1.
        var q = Quat.Slerp(Quat.identity, Quat.Euler(0, 90, 0), t);
        Assert.Equal(expectedYaw, Quat.Angle(Quat.identity, q), 2);
    }

    [Fact]
    public void Slerp_takes_the_shorter_arc_and_angles_stay_within_180()
    {
        var a = Quat.Euler(0, 10, 0);
        var b = Quat.Euler(0, 350, 0);
        // Yaws 10 and 350 lie 20 degrees apart through 0, so halfway must face forward; the long
        // way round would give 180.
        var mid = Quat.Slerp(a, b, 0.5f);
        Near(Vec3.forward, mid * Vec3.forward);
        Assert.Equal(20f, Quat.Angle(a, b), 2);
        Assert.Equal(180f, Quat.Angle(Quat.identity, Quat.Euler(0, 180, 0)), 2);
        // A yaw of 190 is the same rotation as 170 the other way.
        Assert.Equal(170f, Quat.Angle(Quat.identity, Quat.Euler(0, 190, 0)), 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 0.38268346f, 0f, 0.9238795f)]     // a yaw whose norm rounds to exactly 1
    [InlineData(0f, 0.38268343f, 0f, 0.9238795f)]     // one bit off: the norm falls just below 1
    [InlineData(0.1f, -0.7f, 0.2f, 0.6782330f)]       // rounds to 1 too
    [InlineData(1f, 2f, 3f, 4f)]
    [InlineData(0f, 0f, 0f, -2f)]
    public void Normalized_divides_by_the_norm_bit_for_bit(float x, float y, float z, float w)
    {
        // Replays and the behaviour fingerprint rest on this being exact, shortcuts included.
        float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
        Quat n = new Quat(x, y, z, w).Normalized();
        float[] expected = [x / m, y / m, z / m, w / m];
        float[] actual = [n.x, n.y, n.z, n.w];
        // Comparing bits catches a last-digit difference that a float tolerance would hide.
        Assert.Equal(Array.ConvertAll(expected, BitConverter.SingleToInt32Bits), Array.ConvertAll(actual, BitConverter.SingleToInt32Bits));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0.01f)]
    [InlineData(90f)]
    [InlineData(179.99f)]
    [InlineData(180f)]
    [InlineData(400f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Angle_below_a_bound_decides_as_comparing_the_angle_does(float degrees)
    {
        float bound = Quat.AngleBelowBound(degrees);
        // Every dot within a few thousand bits of the bound, where a search one step off would show.
        if (float.IsFinite(bound))
        {
            // For non-negative floats, neighbouring bit patterns are neighbouring values in rising
            // order, so counting integers visits every float near the bound. The clamp keeps dots
            // within 0 to 1.
            int at = BitConverter.SingleToInt32Bits(bound), one = BitConverter.SingleToInt32Bits(1f);
            for (int b = System.Math.Max(0, at - 3000); b <= System.Math.Min(one, at + 3000); b++)
            {
                float d = BitConverter.Int32BitsToSingle(b);
                // A larger dot means a smaller angle, hence the opposite comparisons. Both bind
                // tighter than ==, so this asserts that the two decisions agree.
                Assert.True(Quat.AngleOfDot(d) < degrees == d >= bound, $"dot {d:R}");
            }
        }
        // And whole rotations, unnormalized ones and a NaN among them.
        var rng = new Random(7);
        // The fixed seed repeats the same rotations on every run.
        for (int i = 0; i < 2000; i++)
        {
            var a = new Quat(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            // Every third b is a turned by up to twice the limit, which puts pairs on both sides
            // of a small one; unrelated rotations would seldom come that close.
            var b = i % 3 == 0 ? a * Quat.Euler(degrees * rng.NextSingle() * 2, 0, 0) : new Quat(rng.NextSingle(), 0, rng.NextSingle(), 2);
            if (i == 0) b.w = float.NaN;
            Assert.Equal(Quat.Angle(a, b) < degrees, Quat.AngleBelow(a, b, bound));
        }
    }
}
