/*
 * Drives the camera rig through simulated keys, pointer, buttons and wheel, then reads back the
 * pivot's position and angles and the camera's distance. The rig is a pivot object carrying
 * CameraControl with the camera as its child: panning and turning act on the pivot, zooming on the
 * child's local z. Each test loads the rig into a level and steps at least one frame before
 * relying on it. Expected distances follow from a pan speed of 5 units a second at 60 frames a
 * second.
 */
using Vm.Engine;
using Vm.Game.Presentation;
using Vm.Game.Tests.Core;

namespace Vm.Game.Tests.Presentation;

public class CameraControlTests
{
    /// <summary>
    /// Builds the rig's JSON. In this raw string single braces are literal and double braces insert
    /// a value; the comma before extra fields is written only when there are some, since a dangling
    /// comma would spoil the JSON.
    /// </summary>
    static string Rig(string fields = "", float pitch = 45, float camZ = -15) => $$"""
        { "name": "CameraRig", "rotation": [{{pitch}}, 0, 0], "components": [ { "type": "CameraControl"{{(fields == "" ? "" : ", " + fields)}} } ],
          "children": [ { "name": "MainCamera", "position": [0, 0, {{camZ}}], "components": [ { "type": "Camera" } ] } ] }
        """;

    static (CoreLevel level, CameraControl cam) Level(string fields = "", float pitch = 45, float camZ = -15)
    {
        var level = new CoreLevel(extraObjects: Rig(fields, pitch, camZ));
        // This step runs the rig's first frame, in which authored limits are pulled into range, so
        // tests start from settled values.
        level.Host.Step();
        return (level, CameraControl.instance!);
    }

    /// <summary>
    /// Sixty frames make one second, so 5 units at scale 1 and 4 alike. At scale 0 there is no
    /// scaled time to convert back, and a fixed step of 0.015 s is used: 60 * 0.015 * 5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(4f, 5f)]
    [InlineData(0f, 4.5f)]
    public void Key_panning_keeps_its_real_time_speed_under_any_time_scale(float timeScale, float expectedDistance)
    {
        var (level, cam) = Level();
        using var _ = level;
        level.Host.Clock.timeScale = timeScale;
        level.Host.Step();
        float x0 = cam.node.position.x;

        level.Host.Input.SetKey(Key.D, true);
        level.Host.StepFrames(60);

        Assert.Equal(expectedDistance, cam.node.position.x - x0, 0.01);
        Assert.Equal(0f, cam.node.position.z, 0.0001);
    }

    [Fact]
    public void Forward_panning_follows_the_yaw_and_stays_on_the_ground()
    {
        var (level, cam) = Level();
        using var _ = level;
        // The pitch of 45 degrees is kept on purpose: moving along the tilted view direction would
        // change the height, which must stay at y0.
        cam.node.rotation = Quat.Euler(45, 90, 0);
        float y0 = cam.node.position.y;

        level.Host.Input.SetKey(Key.W, true);
        level.Host.StepFrames(30);

        // Turned a quarter to the right, "forward" is world +x.
        Assert.Equal(2.5f, cam.node.position.x, 0.01);
        Assert.Equal(0f, cam.node.position.z, 0.01);
        Assert.Equal(y0, cam.node.position.y, 0.0001);
    }

    [Theory]
    [InlineData(Key.D, 3f, 0f)]
    [InlineData(Key.A, -2f, 0f)]
    [InlineData(Key.W, 0f, 4f)]
    [InlineData(Key.S, 0f, -1f)]
    public void The_pivot_never_leaves_its_rectangle(Key key, float expectedX, float expectedZ)
    {
        var (level, cam) = Level(""" "minPosX": -2, "maxPosX": 3, "minPosZ": -1, "maxPosZ": 4 """);
        using var _ = level;

        level.Host.Input.SetKey(key, true);
        // Five seconds of panning would cover 25 units, far beyond each limit, so the end position
        // is the limit itself.
        level.Host.StepFrames(300);

        Assert.Equal(expectedX, cam.node.position.x, 0.0001);
        Assert.Equal(expectedZ, cam.node.position.z, 0.0001);
    }

    [Fact]
    public void Pitch_stops_at_the_limit_and_a_reversed_drag_leaves_it_at_once()
    {
        var (level, cam) = Level();
        using var _ = level;
        var input = level.Host.Input;
        input.SetPointer(new Vec2(640, 360));
        input.SetButton(1, true);
        // The frame of the press only records where the pointer is; later turns are measured from
        // there.
        level.Host.Step();

        input.SetPointer(new Vec2(640, 160)); // 200 px down: far past the highest pitch
        level.Host.Step();
        Assert.Equal(89f, cam.node.eulerAngles.x, 0.05);

        input.SetPointer(new Vec2(640, 170)); // 10 px back up
        // The pitch falls from 89 by 10 to 79. Had the excess of the first drag been kept, 45 +
        // 200 - 10 = 235 would still be cut to 89 and the view would seem stuck.
        level.Host.Step();
        Assert.Equal(79f, cam.node.eulerAngles.x, 0.1);

        input.SetPointer(new Vec2(640, 600)); // far up: the lowest pitch
        level.Host.Step();
        Assert.Equal(10f, cam.node.eulerAngles.x, 0.05);
    }

    [Fact]
    public void Authored_limits_are_pulled_into_range_on_the_first_frame()
    {
        var (level, cam) = Level(""" "minRotateAngle": 0, "maxRotateAngle": 120, "minZoomDistance": 0.2 """);
        using var _ = level;

        // The authored 0, 120 and 0.2 lie outside what the control accepts and become 10, 89 and
        // 1.
        Assert.Equal(10f, cam.minRotateAngle);
        Assert.Equal(89f, cam.maxRotateAngle);
        Assert.Equal(1f, cam.minZoomDistance);
    }

    [Fact]
    public void Dragging_right_turns_the_view_right_one_degree_per_pixel()
    {
        var (level, cam) = Level();
        using var _ = level;
        var input = level.Host.Input;
        input.SetPointer(new Vec2(640, 360));
        input.SetButton(1, true);
        level.Host.Step();
        input.SetPointer(new Vec2(670, 360));
        level.Host.Step();

        Assert.Equal(30f, cam.node.eulerAngles.y, 0.05);
        Assert.Equal(45f, cam.node.eulerAngles.x, 0.05);
    }

    [Fact]
    public void A_right_button_held_into_a_new_level_turns_its_view_from_where_it_stands()
    {
        var (level, _) = Level();
        using var _ = level;
        var input = level.Host.Input;
        input.SetPointer(new Vec2(640, 360));
        input.SetButton(1, true);
        level.Host.Step();

        // The next level's rig never sees the press: the button is already down when it starts.
        Assert.True(level.Host.LoadScene("Level"));
        // The first frame must take the current pointer as its starting point; measuring from any
        // other position would make the view jump.
        level.Host.Step();
        CameraControl cam = CameraControl.instance!;
        Assert.Equal(45f, cam.node.eulerAngles.x, 0.05);
        Assert.Equal(0f, cam.node.eulerAngles.y, 0.05);

        input.SetPointer(new Vec2(670, 360));
        level.Host.Step();
        Assert.Equal(30f, cam.node.eulerAngles.y, 0.05);
        Assert.Equal(45f, cam.node.eulerAngles.x, 0.05);
    }

    [Fact]
    public void Zoom_stops_at_its_limit_and_eases_only_while_time_runs()
    {
        var (level, cam) = Level();
        using var _ = level;
        Node camT = cam.camT!;

        level.Host.Input.AddScrollNotches(100);
        level.Host.Step();
        // CurrentZoom is the target and reaches the near limit at once, while the camera itself
        // eases towards it over later frames.
        Assert.Equal(-8f, cam.CurrentZoom);

        level.Host.Clock.timeScale = 0;
        level.Host.Step();
        // Sampled after one paused frame, so that only movement during the pause could make a
        // difference.
        float pausedZ = camT.localPosition.z;
        level.Host.StepFrames(30);
        Assert.Equal(pausedZ, camT.localPosition.z);

        level.Host.Clock.timeScale = 1;
        level.Host.StepFrames(300);
        Assert.Equal(-8f, camT.localPosition.z, 0.01);
    }

    [Fact]
    public void A_camera_outside_the_zoom_range_stays_put_until_the_wheel_is_used()
    {
        // The camera starts at 40, beyond the far limit of 30. Clamping it at the start would move
        // it without any input, so the limit takes effect only with the first wheel notch, which
        // brings the target to -30.
        var (level, cam) = Level(camZ: -40);
        using var _ = level;

        level.Host.StepFrames(60);
        Assert.Equal(-40f, cam.camT!.localPosition.z, 0.0001);

        level.Host.Input.AddScrollNotches(-1);
        level.Host.Step();
        Assert.Equal(-30f, cam.CurrentZoom);
    }

    [Fact]
    public void With_clipping_avoidance_the_camera_settles_in_front_of_a_wall()
    {
        // The wall is 0.2 deep and centred at z -10, so its face towards the pivot is at -9.9.
        // With pitch 0 the camera looks straight along z and settles at 85 percent of that
        // distance, about -8.4.
        string wall = """{ "name": "Wall", "position": [0, 0, -10], "components": [ { "type": "BoxCollider", "size": [20, 20, 0.2] } ] }""";
        var level = new CoreLevel(extraObjects: Rig(""" "avoidClipping": true """, pitch: 0) + ", " + wall);
        using var _ = level;
        level.Host.Step();
        CameraControl cam = CameraControl.instance!;

        level.Host.StepFrames(120);

        Assert.True(cam.HasObstacle);
        Assert.Equal(-0.85f * 9.9f, cam.camT!.localPosition.z, 0.05);
    }

    /// <summary>
    /// One second of panning gives 5 units inside the edge zone and 15 outside the window. The
    /// position limits are widened to 100 so that they cannot cut these distances short.
    /// </summary>
    [Theory]
    [InlineData(-5f, 360f, -15f, 0f)]
    [InlineData(5f, 360f, -5f, 0f)]
    [InlineData(1275f, 360f, 5f, 0f)]
    [InlineData(640f, 800f, 0f, 15f)]
    [InlineData(640f, 360f, 0f, 0f)]
    public void A_pointer_at_the_edge_pans_and_outside_the_window_three_times_faster(float x, float y, float dx, float dz)
    {
        var (level, cam) = Level(""" "enableMousePanning": true, "minPosX": -100, "maxPosX": 100, "minPosZ": -100, "maxPosZ": 100 """);
        using var _ = level;
        level.Host.Input.SetPointer(new Vec2(x, y));
        Vec3 start = cam.node.position;

        level.Host.StepFrames(60);

        Assert.Equal(dx, cam.node.position.x - start.x, 0.01);
        Assert.Equal(dz, cam.node.position.z - start.z, 0.01);
    }

    [Fact]
    public void Disabled_the_camera_ignores_input_until_enabled_again()
    {
        var (level, cam) = Level();
        using var _ = level;
        level.Host.Input.SetKey(Key.D, true);

        // The key stays down throughout, so the 2.5 units at the end come only from the 30 frames
        // after enabling.
        CameraControl.Disable();
        level.Host.StepFrames(30);
        Assert.Equal(0f, cam.node.position.x);

        CameraControl.Enable();
        level.Host.StepFrames(30);
        Assert.Equal(2.5f, cam.node.position.x, 0.01);
    }
}
