/*
 * Tests the frustum culling twice: with hand-placed spheres around a camera at the origin, and
 * with a grid of points judged by the engine camera's own projection. The second test builds its
 * ViewVolume from the same pose, field of view and clip distances as the camera, so any
 * disagreement lies in the volume's planes.
 */
using Vm.Desktop.Rendering;
using Vm.Engine;
using Vm.Engine.Hosting;

namespace Vm.Desktop.Tests.Rendering;

public class ViewVolumeTests
{
    private const float Fov = 60f, Aspect = 16f / 9f, Near = 0.3f, Far = 100f;

    // Camera at the origin looking along +z: at z = 10 the sides lie at x = ±10.26 and y = ±5.77.
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -5, 1f, false)]     // behind
    [InlineData(0, 0, -0.5f, 1f, true)]   // straddles the eye and the near plane
    [InlineData(0, 0, 150, 1f, false)]    // beyond far
    [InlineData(0, 0, 100.5f, 1f, true)]  // pokes through far
    [InlineData(12, 0, 10, 1f, false)]    // right of the right side
    [InlineData(11, 0, 10, 1f, true)]     // partly inside the right side
    [InlineData(-12, 0, 10, 1f, false)]
    [InlineData(0, 8, 10, 1f, false)]     // above the top
    [InlineData(0, 6, 10, 1f, true)]
    [InlineData(0, -8, 10, 1f, false)]
    public void Spheres_outside_the_frustum_are_culled_and_touching_ones_kept(float x, float y, float z, float r, bool seen)
    {
        var v = new ViewVolume(Vec3.zero, Quat.identity, Fov, Aspect, Near, Far);
        // What counts is the distance to the slanted side, not the gap along x. At z = 10, x = 11
        // is about 0.51 outside the plane, so radius 1 reaches in; x = 12 is about 1.21 outside
        // and is culled.
        Assert.Equal(seen, v.Sees(new Vec3(x, y, z), r));
    }

    [Fact]
    public void Points_the_engine_camera_projects_inside_the_screen_are_seen_and_those_outside_are_not()
    {
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: 1280, height: 720);
        SceneObject o = host.World.CreateObject("Camera");
        o.node.position = new Vec3(3, 12, -14);
        o.node.rotation = Quat.Euler(40, -20, 0);
        Camera camera = o.AddComponent<Camera>();
        var v = new ViewVolume(o.node.position, o.node.rotation, camera.fieldOfView, 1280f / 720f, camera.nearClip, camera.farClip);

        int inside = 0, outside = 0;
        for (int i = -20; i <= 20; i++)
            for (int k = -20; k <= 20; k++)
            {
                // Covers -30 to 30 in x and z. C#'s remainder keeps the sign, so heights run from
                // -2 to 2.
                var p = new Vec3(i * 1.5f, (i + k) % 3, k * 1.5f);
                Vec3 s = camera.WorldToScreen(p);
                // There is no far test here, so the camera's farClip must lie beyond every grid
                // point that lands on screen.
                bool onScreen = s.z > camera.nearClip && s.x >= 0 && s.x <= 1280 && s.y >= 0 && s.y <= 720;
                // Points up to 2 pixels outside the screen edge fall into neither group, because
                // rounding may decide them either way.
                bool clearlyOff = s.z <= camera.nearClip || s.x < -2 || s.x > 1282 || s.y < -2 || s.y > 722;
                // Radius 0 turns the sphere test into a point test.
                if (onScreen) { inside++; Assert.True(v.Sees(p, 0), $"{p} projects to {s} but is culled"); }
                else if (clearlyOff) { outside++; Assert.False(v.Sees(p, 0), $"{p} projects to {s} but is kept"); }
            }
        // Guards against an empty pass: a camera pose that left nearly all points on one side
        // would prove little.
        Assert.True(inside > 100 && outside > 100, $"{inside} points inside, {outside} outside");
    }
}
