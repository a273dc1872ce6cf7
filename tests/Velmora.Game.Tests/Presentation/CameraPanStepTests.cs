/*
 * Checks the two static calculations behind camera panning directly, without a level: the
 * real-time step and the edge multiplier.
 */
using Vm.Game.Presentation;

namespace Vm.Game.Tests.Presentation;

public class CameraPanStepTests
{
    /// <summary>
    /// From scale 1 up the scaled delta is divided by the scale, 0.08 / 4 = 0.02; below 1 the step
    /// is a flat 0.015.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 0.02f)]
    [InlineData(4f, 0.08f, 0.02f)]
    [InlineData(2f, 0.04f, 0.02f)]
    [InlineData(0f, 0f, 0.015f)]
    [InlineData(0.5f, 0.01f, 0.015f)]
    public void Pan_step_keeps_real_time_speed_whatever_the_time_scale(float timeScale, float scaledDelta, float expected)
    {
        Assert.Equal(expected, CameraControl.PanStep(timeScale, scaledDelta), 5);
    }

    /// <summary>
    /// The zones are uneven: 10 still pans but 1270 does not, and 0 and 1280 already count as
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(-5f, -3f)]
    [InlineData(0f, -3f)]
    [InlineData(5f, -1f)]
    [InlineData(10f, -1f)]
    [InlineData(11f, 0f)]
    [InlineData(640f, 0f)]
    [InlineData(1270f, 0f)]
    [InlineData(1271f, 1f)]
    [InlineData(1280f, 3f)]
    [InlineData(1400f, 3f)]
    public void Edge_zone_pans_and_outside_the_window_pans_three_times_faster(float x, float expected)
    {
        Assert.Equal(expected, CameraControl.EdgeMultiplier(x, 1280, 10));
    }
}
