/*
 * Checks the generated meshes, and the batcher's choice of which triangles to keep, against
 * geometry worked out here. Build makes a mesh from its name. Two theories run over the whole list
 * of names and look at the mesh data alone; the third places some of the meshes in random poses,
 * projects every triangle with ScreenArea and compares the sign with MeshBatcher.Faces. The Tiny
 * and Micro names ask for very low subdivision counts, where a badly built triangle is a large
 * share of the shape.
 */
using System.Numerics;
using Vm.Desktop.Rendering;
using Vm.Engine;

namespace Vm.Desktop.Tests.Rendering;

public class MeshGeometryTests
{
    /// <summary>
    /// A name added here needs its own arm in Build, because the default arm builds the quad for
    /// any name it does not know.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "Cube", "Sphere", "SphereTiny", "SphereMicro", "Cylinder", "CylinderTiny", "CylinderMicro", "Capsule", "CapsuleTiny", "CapsuleMicro", "Cone", "ConeTiny", "ConeMicro", "Plane", "Quad" };

    private static MeshData Build(string name) => (name switch
    {
        "Cube" => MeshBuilder.Cube(),
        "Sphere" => MeshBuilder.Sphere(),
        "SphereTiny" => MeshBuilder.Sphere(5, 3),
        "SphereMicro" => MeshBuilder.Sphere(4, 2),
        "Cylinder" => MeshBuilder.Cylinder(),
        "CylinderTiny" => MeshBuilder.Cylinder(5),
        "CylinderMicro" => MeshBuilder.Cylinder(4),
        "Capsule" => MeshBuilder.Capsule(),
        "CapsuleTiny" => MeshBuilder.Capsule(5, 3),
        "CapsuleMicro" => MeshBuilder.Capsule(4, 2),
        "Cone" => MeshBuilder.Cone(),
        "ConeTiny" => MeshBuilder.Cone(5),
        "ConeMicro" => MeshBuilder.Cone(4),
        "Plane" => MeshBuilder.Plane(),
        _ => MeshBuilder.QuadFacingBack(),
    }).ToData();

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_triangle_has_area_and_faces_the_way_its_vertex_normals_point(string name)
    {
        MeshData mesh = Build(name);
        for (int t = 0; t < mesh.Planes.Length; t++)
        {
            Vector4 plane = mesh.Planes[t];
            // A unit normal has squared length 1 and a zero vector 0, so 0.5 separates real planes
            // from collapsed ones.
            Assert.True(new Vector3(plane.X, plane.Y, plane.Z).LengthSquared() > 0.5f, $"{name}: triangle {t} has no area");
            // Each corner's normal must lie within 90 degrees of the plane's. Smooth shading tilts
            // vertex normals away from the face, so equality would be too strict.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), mesh.Normals[mesh.Indices[t * 3 + k]]) > 0f,
                    $"{name}: triangle {t} winds against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void The_untextured_variant_draws_the_same_triangles_from_no_more_vertices(string name)
    {
        MeshData mesh = Build(name), plain = mesh.WithoutTexCoords();
        // Equal counts are allowed, since a mesh may have no vertices that differ only in their
        // texture coordinates.
        Assert.True(plain.VertexCount <= mesh.VertexCount);
        Assert.Equal(mesh.Indices.Length, plain.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            // Vertices may be renumbered, so both meshes are read through their own indices.
            // Triangles and their corners must still come in the same order.
            Assert.Equal(mesh.Positions[mesh.Indices[i]], plain.Positions[plain.Indices[i]]);
            Assert.Equal(mesh.Normals[mesh.Indices[i]], plain.Normals[plain.Indices[i]]);
        }
    }

    // The batcher leaves out what back-face culling would drop: its test must agree with the winding the
    // GL sees on screen through the real view and projection, also for squashed and mirrored objects.
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.3f, 2.5f, 1.2f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1.5f, -0.4f, -2f)]
    public void Triangles_kept_are_exactly_those_the_gl_draws_front_facing(float sx, float sy, float sz)
    {
        // The fixed seed repeats the same poses on every run. Adding, removing or reordering calls
        // to Next changes all the poses that follow.
        var rng = new Random(7);
        Matrix4x4 projection = RenderMath.Perspective(60f, 16f / 9f, 0.3f, 200f);
        foreach (string name in new[] { "Cube", "Sphere", "CapsuleTiny", "CapsuleMicro", "Cone", "Quad" })
        {
            MeshData mesh = Build(name);
            for (int trial = 0; trial < 20; trial++)
            {
                var position = new Vec3(Next(rng, 5), Next(rng, 5), Next(rng, 5));
                Quat rotation = Quat.Euler(Next(rng, 180), Next(rng, 180), Next(rng, 180));
                // A negative scale on one axis mirrors the object and reverses its winding; on two
                // axes the reversals cancel. The cases (-1, 1, 1) and (1.5, -0.4, -2) cover one of
                // each.
                Matrix4x4 model = RenderMath.Trs(position, rotation, new Vec3(sx, sy, sz));
                // The eye sits 12 units from the object in a random direction. Pitch stays within
                // 80 degrees, so the line of sight never runs parallel to Vec3.up, where
                // LookRotation would have no defined roll.
                Vec3 eye = position + Quat.Euler(Next(rng, 80), Next(rng, 180), 0) * new Vec3(0, 0, -12f);
                Quat look = Quat.LookRotation((position - eye).normalized, Vec3.up);
                Matrix4x4 view = RenderMath.View(eye, look);
                for (int t = 0; t < mesh.Planes.Length; t++)
                {
                    float area = ScreenArea(mesh, t, model, view, projection);
                    if (MathF.Abs(area) < 1e-6f) continue; // edge-on: either answer is right
                    // The comparison binds tighter than the equality, so this reads (area > 0) ==
                    // Faces(...): a triangle wrongly kept and one wrongly dropped both fail.
                    Assert.True(area > 0f == MeshBatcher.Faces(mesh, t, model, new Vector3(eye.x, eye.y, eye.z)),
                        $"{name} trial {trial} triangle {t}: area {area}");
                }
            }
        }
    }

    /// <summary>
    /// Maps NextDouble's 0 to 1 onto -range to range: with range 5, a draw of 0.75 gives 2.5.
    /// </summary>
    private static float Next(Random rng, float range) => (float)(rng.NextDouble() * 2 - 1) * range;

    /// <summary>Signed area of the triangle in normalised device coordinates: positive is counter-clockwise, the GL's front.</summary>
    private static float ScreenArea(MeshData mesh, int t, in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection)
    {
        Span<Vector2> p = stackalloc Vector2[3];
        for (int k = 0; k < 3; k++)
        {
            Vector3 v = mesh.Positions[mesh.Indices[t * 3 + k]];
            // The innermost call comes first: model to world, world to eye, eye to clip space. The
            // division by W below then gives device coordinates.
            Vector4 clip = Apply(projection, Apply(view, Apply(model, new Vector4(v, 1f))));
            p[k] = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
        // The cross product of two edges, which is twice the triangle's area. Corners (0,0),
        // (1,0), (0,1) give 1, and swapping the last two gives -1. The caller needs only the sign
        // and whether the value is close to zero.
        return (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
    }

    // Raylib layout: Mrc is row r, column c of a matrix applied to column vectors.
    private static Vector4 Apply(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);
}
