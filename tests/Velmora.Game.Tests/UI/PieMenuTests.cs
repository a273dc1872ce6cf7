/*
 * Checks the button positions that UIBuildButton.GetPieMenuPos computes around a screen point,
 * where y grows upwards. The cases cover the special layouts for few buttons, the ring with a gap
 * at the bottom, and the full circle. The function is static and needs no level.
 */
using Vm.Engine;
using Vm.Game.UI;

namespace Vm.Game.Tests.UI;

public class PieMenuTests
{
    /// <summary>
    /// The depth of 12 is not zero, so AssertNear notices if a position loses the z of its centre.
    /// </summary>
    static readonly Vec3 Centre = new(640, 360, 12);

    static void AssertNear(Vec3 expected, Vec3 actual)
    {
        Assert.Equal(expected.x, actual.x, 0.01);
        Assert.Equal(expected.y, actual.y, 0.01);
        Assert.Equal(expected.z, actual.z, 0.0001);
    }

    /// <summary>
    /// The radius is 3 * 15.75 = 47.25 and the buttons stand at 60, 180 and 300 degrees from
    /// straight down. The first is therefore at x = 47.25 * sin 60 = 40.92 and y = -47.25 * cos 60
    /// = -23.63.
    /// </summary>
    [Fact]
    public void Three_buttons_leave_a_120_degree_gap_below_the_point()
    {
        List<Vec3> pos = UIBuildButton.GetPieMenuPos(3, Centre, 120, 45);

        Assert.Equal(3, pos.Count);
        AssertNear(Centre + new Vec3(40.92f, -23.63f, 0), pos[0]);
        AssertNear(Centre + new Vec3(0, 47.25f, 0), pos[1]);
        AssertNear(Centre + new Vec3(-40.92f, -23.63f, 0), pos[2]);
    }

    [Fact]
    public void One_button_sits_50_pixels_above_the_point()
    {
        List<Vec3> pos = UIBuildButton.GetPieMenuPos(1, Centre, 120, 45);

        AssertNear(Centre + new Vec3(0, 50, 0), Assert.Single(pos));
    }

    /// <summary>
    /// The count is a float, and 0 and 1.5 also give two positions; only the count of exactly one
    /// tested above gives a single one.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(1.5f)]
    public void Two_or_fewer_buttons_sit_left_and_right_above_the_point(float num)
    {
        List<Vec3> pos = UIBuildButton.GetPieMenuPos(num, Centre, 120, 45);

        Assert.Equal(2, pos.Count);
        AssertNear(Centre + new Vec3(50, 10, 0), pos[0]);
        AssertNear(Centre + new Vec3(-50, 10, 0), pos[1]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void Ring_radius_grows_by_15_75_pixels_per_button(int num)
    {
        List<Vec3> pos = UIBuildButton.GetPieMenuPos(num, Centre, 120, 45);

        Assert.Equal(num, pos.Count);
        foreach (Vec3 p in pos) Assert.Equal(num * 15.75, Vec3.Distance(p, Centre), 0.01);
        // The first button opens the ring at 60 degrees counterclockwise from straight down, the last closes it at 300.
        float r = num * 15.75f;
        AssertNear(Centre + new Vec3(r * MathF.Sin(MathF.PI / 3), -r * 0.5f, 0), pos[0]);
        AssertNear(Centre + new Vec3(-r * MathF.Sin(MathF.PI / 3), -r * 0.5f, 0), pos[num - 1]);
    }

    /// <summary>
    /// The step is 360 / 4 = 90 degrees. Dividing by the three gaps, as an open ring does, would
    /// put the last button on top of the first.
    /// </summary>
    [Fact]
    public void Without_cutoff_the_buttons_spread_over_the_full_circle_from_straight_down()
    {
        List<Vec3> pos = UIBuildButton.GetPieMenuPos(4, Centre, 0, 45);

        float r = 4 * 15.75f;
        AssertNear(Centre + new Vec3(0, -r, 0), pos[0]);
        AssertNear(Centre + new Vec3(r, 0, 0), pos[1]);
        AssertNear(Centre + new Vec3(0, r, 0), pos[2]);
        AssertNear(Centre + new Vec3(-r, 0, 0), pos[3]);
    }
}
