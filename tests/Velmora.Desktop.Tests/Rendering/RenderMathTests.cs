/*
 * Holds the renderer's matrices to the engine's own answers, so that what is drawn lands where
 * game code believes it is. One test takes a world point through View and Perspective to window
 * pixels and compares it with Camera.WorldToScreen; the other compares a Trs matrix with
 * Node.TransformPoint on a nested node. Both multiply matrices by column vectors, with the
 * translation in the fourth column.
 */
using System.Numerics;
using Vm.Desktop.Rendering;
using Vm.Engine;
using Vm.Engine.Hosting;

namespace Vm.Desktop.Tests.Rendering;

public class RenderMathTests
{
    /// <summary>
    /// The point's w is taken as 1, so the fourth column is added unscaled.
    /// </summary>
    private static Vector4 Apply(in Matrix4x4 m, Vec3 p) => new(
        m.M11 * p.x + m.M12 * p.y + m.M13 * p.z + m.M14,
        m.M21 * p.x + m.M22 * p.y + m.M23 * p.z + m.M24,
        m.M31 * p.x + m.M32 * p.y + m.M33 * p.z + m.M34,
        m.M41 * p.x + m.M42 * p.y + m.M43 * p.z + m.M44);

    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(-3, 2, 5)]
    [InlineData(0.5f, -1, 12)]
    [InlineData(7, 3, -2)]
    public void View_and_projection_put_a_point_where_the_engine_camera_says(float x, float y, float z)
    {
        const int w = 1280, h = 720;
        // The camera's screen coordinates are compared in pixels, so the host must have the same
        // size as the aspect ratio and the window conversion below.
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: w, height: h);
        SceneObject o = host.World.CreateObject("Camera");
        // An off-centre position with both pitch and yaw makes a swapped axis, a wrong sign or a
        // wrong rotation order show up in the result.
        o.node.position = new Vec3(1, 6, -12);
        o.node.rotation = Quat.Euler(25, 15, 0);
        Camera camera = o.AddComponent<Camera>();

        var p = new Vec3(x, y, z);
        Vector4 eye = Apply(RenderMath.View(o.node.position, o.node.rotation), p);
        // The cast matters: 1280 / 720 in whole numbers is 1, not 1.78.
        Matrix4x4 proj = RenderMath.Perspective(camera.fieldOfView, w / (float)h, camera.nearClip, camera.farClip);
        Vector4 clip = new(
            proj.M11 * eye.X + proj.M12 * eye.Y + proj.M13 * eye.Z + proj.M14 * eye.W,
            proj.M21 * eye.X + proj.M22 * eye.Y + proj.M23 * eye.Z + proj.M24 * eye.W,
            proj.M31 * eye.X + proj.M32 * eye.Y + proj.M33 * eye.Z + proj.M34 * eye.W,
            proj.M41 * eye.X + proj.M42 * eye.Y + proj.M43 * eye.Z + proj.M44 * eye.W);
        // OpenGL's window y, like the engine's screen y, grows upwards from the bottom.
        float sx = (clip.X / clip.W + 1) * 0.5f * w, sy = (clip.Y / clip.W + 1) * 0.5f * h;

        Vec3 expected = camera.WorldToScreen(p);
        Assert.Equal(expected.x, sx, 0.05f);
        Assert.Equal(expected.y, sy, 0.05f);
        // The engine's screen z is the depth in front of the camera, and the projection must carry
        // that same depth in clip W. The tolerance is in world units here, but in pixels for x and
        // y.
        Assert.Equal(expected.z, clip.W, 0.001f);
    }

    [Fact]
    public void Model_matrix_places_points_as_the_node_does()
    {
        var host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"));
        SceneObject parent = host.World.CreateObject("Parent");
        parent.node.position = new Vec3(2, 1, -3);
        parent.node.rotation = Quat.Euler(10, 70, -20);
        // Scales are uniform on both nodes because a rotated child under an unevenly scaled parent
        // is sheared, which one position, rotation and scale cannot express. Here the combined
        // scale is 2 * 1.5 = 3.
        parent.node.localScale = new Vec3(2, 2, 2);
        SceneObject child = host.World.CreateObject("Child");
        child.node.SetParent(parent.node, keepWorld: false);
        child.node.localPosition = new Vec3(0.5f, 0, 1);
        child.node.localRotation = Quat.Euler(0, 30, 45);
        child.node.localScale = new Vec3(1.5f, 1.5f, 1.5f);

        Node n = child.node;
        Matrix4x4 m = RenderMath.Trs(n.position, n.rotation, n.lossyScale);
        // The origin tests the translation alone; the other two points bring in rotation and
        // scale.
        foreach (Vec3 p in new[] { Vec3.zero, new Vec3(0.5f, 0.5f, 0.5f), new Vec3(-1, 2, 0.25f) })
        {
            Vector4 got = Apply(m, p);
            Vec3 want = n.TransformPoint(p);
            Assert.Equal(want.x, got.X, 0.001f);
            Assert.Equal(want.y, got.Y, 0.001f);
            Assert.Equal(want.z, got.Z, 0.001f);
        }
    }
}
