using System.Numerics;

namespace Vm.Desktop.Rendering;

/// <summary>
/// A primitive's vertices and triangles kept on the CPU, in the winding OpenGL culls by (see
/// <see cref="MeshBuilder.ToData"/>), so the scene can be drawn from world-space copies of them.
/// </summary>
internal sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Planes = new Vector4[indices.Length / 3];
        for (int t = 0; t < Planes.Length; t++)
        {
            Vector3 a = positions[indices[t * 3]], b = positions[indices[t * 3 + 1]], c = positions[indices[t * 3 + 2]];
            // The drawn order winds clockwise around the outward side (see ToData), so this cross product points out.
            Vector3 n = Vector3.Cross(c - a, b - a);
            float len = n.Length();
            n = len > 0f ? n / len : Vector3.Zero;
            Planes[t] = new Vector4(n, -Vector3.Dot(n, a));
        }
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }

    /// <summary>
    /// Each triangle's plane (unit outward normal, offset) in the mesh's own space: a point p is on
    /// the side the triangle faces when dot(normal, p) + offset &gt; 0. Zero for a triangle without area.
    /// </summary>
    public Vector4[] Planes { get; }

    public int VertexCount => Positions.Length;

    /// <summary>
    /// The same triangles with vertices that differ only in texture coordinates merged (the seam
    /// and pole copies of round shapes), for drawing without a texture: fewer vertices to transform.
    /// </summary>
    public MeshData WithoutTexCoords()
    {
        var first = new Dictionary<(Vector3, Vector3), ushort>();
        var remap = new ushort[VertexCount];
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (int i = 0; i < VertexCount; i++)
        {
            if (!first.TryGetValue((Positions[i], Normals[i]), out ushort at))
            {
                at = (ushort)positions.Count;
                first.Add((Positions[i], Normals[i]), at);
                positions.Add(Positions[i]);
                normals.Add(Normals[i]);
            }
            remap[i] = at;
        }
        var indices = new ushort[Indices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = remap[Indices[i]];
        return new MeshData(positions.ToArray(), normals.ToArray(), new Vector2[positions.Count], indices);
    }
}
