using System.Numerics;
using Raylib_cs;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Builds the built-in primitive meshes on the CPU and uploads them. Sizes follow the engine's
/// primitives: cube 1, sphere diameter 1, cylinder and capsule diameter 1 and height 2, cone
/// diameter 1 and height 1 (base at y = 0), plane 10 x 10 facing up, quad 1 x 1 facing -z.
/// </summary>
internal sealed class MeshBuilder
{
    // Round shapes stay coarse: Mesa's software renderer pays per triangle, and per-pixel light hides the facets.
    private const int Slices = 18;
    private const int Stacks = 12;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle whose corners run counter-clockwise around its outward normal (right-hand rule).</summary>
    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// The mesh as arrays, ready to draw. The engine's world is left-handed, so a face that winds
    /// counter-clockwise by the right-hand rule shows clockwise on screen: corners are reversed
    /// here, once, so OpenGL's usual back-face culling applies.
    /// </summary>
    public MeshData ToData()
    {
        if (_positions.Count > ushort.MaxValue) throw new InvalidOperationException("mesh has too many vertices for 16-bit indices");
        var idx = new ushort[_indices.Count];
        for (int i = 0; i < _indices.Count; i += 3)
        {
            idx[i] = (ushort)_indices[i];
            idx[i + 1] = (ushort)_indices[i + 2];
            idx[i + 2] = (ushort)_indices[i + 1];
        }
        return new MeshData(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), idx);
    }

    /// <summary>Copies the mesh (as <see cref="ToData"/> gives it) into raylib memory and onto the GPU.</summary>
    public static unsafe Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<float> v = mesh.VerticesAs<float>();
        Span<float> n = mesh.NormalsAs<float>();
        Span<float> t = mesh.TexCoordsAs<float>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            Vector3 p = data.Positions[i], q = data.Normals[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            n[i * 3] = q.X; n[i * 3 + 1] = q.Y; n[i * 3 + 2] = q.Z;
            t[i * 2] = data.Uvs[i].X; t[i * 2 + 1] = data.Uvs[i].Y;
        }
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public Mesh Upload() => Upload(ToData());

    public static MeshBuilder Cube()
    {
        var b = new MeshBuilder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            // Two axes spanning the face, chosen so that u x w = n. The top face runs u along x like the plane,
            // so a texture scale (x, z) tiles a slab's top as it tiles a plane.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX * n.Y : Vector3.UnitY;
            Vector3 w = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            int a0 = b.Vertex(c - u * 0.5f - w * 0.5f, n, new Vector2(0, 1));
            int a1 = b.Vertex(c + u * 0.5f - w * 0.5f, n, new Vector2(1, 1));
            int a2 = b.Vertex(c + u * 0.5f + w * 0.5f, n, new Vector2(1, 0));
            int a3 = b.Vertex(c - u * 0.5f + w * 0.5f, n, new Vector2(0, 0));
            b.Quad(a0, a1, a2, a3);
        }
        return b;
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static MeshBuilder Sphere(int slices = Slices, int stacks = Stacks, float radius = 0.5f)
    {
        var b = new MeshBuilder();
        b.AddSphereBand(Vector3.Zero, radius, slices, stacks, 0, stacks);
        return b;
    }

    public static MeshBuilder Capsule(int slices = Slices, int stacks = Stacks)
    {
        var b = new MeshBuilder();
        int half = stacks / 2;
        // Upper hemisphere raised by 0.5, lower lowered: the straight part between them is the side.
        b.AddSphereBand(new Vector3(0, 0.5f, 0), 0.5f, slices, stacks, 0, half);
        b.AddSphereBand(new Vector3(0, -0.5f, 0), 0.5f, slices, stacks, half, stacks);
        b.AddSide(0.5f, 0.5f, -0.5f, 0.5f, slices);
        return b;
    }

    public static MeshBuilder Cylinder(int slices = Slices)
    {
        var b = new MeshBuilder();
        b.AddSide(0.5f, 0.5f, -1f, 1f, slices);
        b.AddCap(1f, 0.5f, slices, up: true);
        b.AddCap(-1f, 0.5f, slices, up: false);
        return b;
    }

    public static MeshBuilder Cone(int slices = Slices)
    {
        var b = new MeshBuilder();
        b.AddSide(0.5f, 0f, 0f, 1f, slices);
        b.AddCap(0f, 0.5f, slices, up: false);
        return b;
    }

    public static MeshBuilder Plane(float size = 10f)
    {
        var b = new MeshBuilder();
        float h = size / 2;
        int a0 = b.Vertex(new Vector3(-h, 0, -h), Vector3.UnitY, new Vector2(0, 1));
        int a1 = b.Vertex(new Vector3(-h, 0, h), Vector3.UnitY, new Vector2(0, 0));
        int a2 = b.Vertex(new Vector3(h, 0, h), Vector3.UnitY, new Vector2(1, 0));
        int a3 = b.Vertex(new Vector3(h, 0, -h), Vector3.UnitY, new Vector2(1, 1));
        b.Quad(a0, a1, a2, a3);
        return b;
    }

    /// <summary>A 1 x 1 square in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    public static MeshBuilder QuadFacingBack()
    {
        var b = new MeshBuilder();
        Vector3 n = -Vector3.UnitZ;
        int a0 = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        int a1 = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        int a2 = b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int a3 = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        b.Quad(a0, a1, a2, a3);
        return b;
    }

    /// <summary>Latitude rows <paramref name="fromStack"/>..<paramref name="toStack"/> of a sphere (0 = top pole).</summary>
    private void AddSphereBand(Vector3 centre, float radius, int slices, int stacks, int fromStack, int toStack)
    {
        int first = VertexCount;
        int cols = slices + 1;
        for (int i = fromStack; i <= toStack; i++)
        {
            // Poles and the seam column repeat exact values, so copies of a point are bit-identical.
            float phi = MathF.PI * i / stacks;
            float sinPhi = i == 0 || i == stacks ? 0f : MathF.Sin(phi), cosPhi = i == 0 ? 1f : i == stacks ? -1f : MathF.Cos(phi);
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * (j % slices) / slices;
                var n = new Vector3(sinPhi * MathF.Sin(theta), cosPhi, sinPhi * MathF.Cos(theta));
                Vertex(centre + n * radius, n, new Vector2((float)j / slices, (float)i / stacks));
            }
        }
        for (int i = 0; i < toStack - fromStack; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = first + i * cols + j, c = a + cols;
                // Going down a column and across a row gives an outward-facing quad. At a pole one
                // edge of it is a single point: only the triangle with area is kept.
                if (fromStack + i == 0) Triangle(a, c, c + 1);
                else if (fromStack + i + 1 == stacks) Triangle(a, c + 1, a + 1);
                else Quad(a, c, c + 1, a + 1);
            }
    }

    private void AddSide(float bottomRadius, float topRadius, float bottomY, float topY, int slices)
    {
        int first = VertexCount;
        float slope = (bottomRadius - topRadius) / (topY - bottomY);
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2 * MathF.PI * (j % slices) / slices;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            Vector3 n = Vector3.Normalize(new Vector3(s, slope, c));
            Vertex(new Vector3(s * topRadius, topY, c * topRadius), n, new Vector2((float)j / slices, 0));
            Vertex(new Vector3(s * bottomRadius, bottomY, c * bottomRadius), n, new Vector2((float)j / slices, 1));
        }
        for (int j = 0; j < slices; j++)
        {
            int top = first + j * 2, bottom = top + 1;
            // A cone's apex is one point: there the quad is a single triangle.
            if (topRadius == 0f) Triangle(top, bottom, bottom + 2);
            else if (bottomRadius == 0f) Triangle(top, bottom + 2, top + 2);
            else Quad(top, bottom, bottom + 2, top + 2);
        }
    }

    private void AddCap(float y, float radius, int slices, bool up)
    {
        Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2 * MathF.PI * (j % slices) / slices;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            Vertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f - c * 0.5f));
        }
        for (int j = 0; j < slices; j++)
        {
            if (up) Triangle(centre, first + j, first + j + 1);
            else Triangle(centre, first + j + 1, first + j);
        }
    }
}
