using Vm.Engine;

namespace Vm.Engine.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(TestWorld t)
    {
        var o = t.World.CreateObject("cam");
        o.node.position = new Vec3(0, 10, -10);
        o.node.rotation = Quat.Euler(45, 0, 0);
        var c = o.AddComponent<Camera>();
        c.fieldOfView = 60;
        return c;
    }

    [Theory]
    [InlineData(0, 0, 0, 640, 360)]  // the look-at point is the screen centre
    [InlineData(3, 0, 0, 1, 0)]      // right of the camera: right half
    [InlineData(-3, 0, 0, -1, 0)]
    [InlineData(0, 0, 3, 0, 1)]      // further along the view: upper half
    [InlineData(0, 0, -3, 0, -1)]
    public void World_points_project_to_the_expected_side(float x, float y, float z, float sx, float sy)
    {
        using var t = new TestWorld();
        var cam = MakeCamera(t);
        var p = cam.WorldToScreen(new Vec3(x, y, z));
        Assert.True(p.z > 0);
        if (sx > 1) { Assert.Equal(sx, p.x, 2); Assert.Equal(sy, p.y, 2); return; }
        if (sx != 0) Assert.Equal(MathF.Sign(sx), MathF.Sign(p.x - 640));
        if (sy != 0) Assert.Equal(MathF.Sign(sy), MathF.Sign(p.y - 360));
        Assert.Equal(MathUtil.Deg2Rad * 0 + 14.1421f, new Vec3(0, 10, -10).magnitude, 3);
    }

    [Fact]
    public void Screen_ray_through_a_projected_point_passes_through_it()
    {
        using var t = new TestWorld();
        var cam = MakeCamera(t);
        var world = new Vec3(2.5f, 1f, 4f);
        var s = cam.WorldToScreen(world);
        var ray = cam.ScreenPointToRay(new Vec2(s.x, s.y));
        var toPoint = world - ray.origin;
        var closest = ray.GetPoint(Vec3.Dot(toPoint, ray.direction));
        Assert.True((closest - world).magnitude < 1e-3f);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_marked_main()
    {
        using var t = new TestWorld();
        Assert.Null(Camera.Main(t.World));
        var a = MakeCamera(t);
        var b = MakeCamera(t);
        a.enabled = false;
        Assert.Same(b, Camera.Main(t.World));
    }
}
