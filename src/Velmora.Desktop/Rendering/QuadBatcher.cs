using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

using static Vm.Desktop.Rendering.GlNames;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Camera-facing strips and particle quads, unlit, textured and coloured per corner, drawn in the
/// order given. Corners are written straight into one array (raylib's immediate mode costs three
/// native calls a corner) and go to the GL in one upload, one draw per run of the same texture.
/// Drawn with raylib's default shader, as its immediate mode would. Steady-state frames allocate nothing.
/// </summary>
internal sealed class QuadBatcher : IDisposable
{
    // 16-bit indices reach 65,536 corners: a run is split before that.
    private const int MaxRunQuads = (ushort.MaxValue + 1) / 4;

    private QuadVertex[] _vertices = new QuadVertex[1024];
    private Run[] _runs = new Run[16];
    private ushort[] _quadIndices = [];
    private int _vertexCount, _runCount;
    private uint _vao, _vbo, _ibo;
    private int _vboVertices;

    /// <summary>Starts quads with <paramref name="texture"/> (0: raylib's default white texture).</summary>
    public void Begin(uint texture)
    {
        uint id = texture != 0 ? texture : Rlgl.GetTextureIdDefault();
        if (_runCount > 0 && _runs[_runCount - 1].Texture == id && _vertexCount - _runs[_runCount - 1].FirstVertex < MaxRunQuads * 4) return;
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run { Texture = id, FirstVertex = _vertexCount };
    }

    /// <summary>One corner; every four make a quad (corners in order around it).</summary>
    public void Corner(Vector3 p, Color c, float u, float v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        ref QuadVertex q = ref _vertices[_vertexCount++];
        q.Position = p;
        q.TexCoord = new Vector2(u, v);
        q.Color = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        // A run holds whole quads: start the next one here when this run is full.
        if ((_vertexCount & 3) == 0 && _vertexCount - _runs[_runCount - 1].FirstVertex >= MaxRunQuads * 4)
            Begin(_runs[_runCount - 1].Texture);
    }

    /// <summary>Draws and forgets what was added, with the GL state as it is (blending, depth, culling). Call inside the 3D pass.</summary>
    public unsafe void Flush()
    {
        int quads = _vertexCount / 4;
        if (quads == 0)
        {
            _vertexCount = _runCount = 0;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Reserve(_vertexCount);
        Rlgl.EnableVertexArray(_vao);
        fixed (QuadVertex* v = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, v, quads * 4 * sizeof(QuadVertex), 0);

        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Vector4 white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexBuffer(_vbo);
        int stride = sizeof(QuadVertex);
        for (int r = 0; r < _runCount; r++)
        {
            int first = _runs[r].FirstVertex / 4;
            int end = r + 1 < _runCount ? _runs[r + 1].FirstVertex / 4 : quads;
            if (end <= first) continue;
            Rlgl.EnableTexture(_runs[r].Texture);
            int offset = first * 4 * stride;
            Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, stride, offset);
            Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, stride, offset + 12);
            Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, stride, offset + 20);
            Rlgl.DrawVertexArrayElements(0, (end - first) * 6, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _vertexCount = _runCount = 0;
    }

    /// <summary>Drops what was added and not drawn (after a fault mid-frame).</summary>
    public void Clear() => _vertexCount = _runCount = 0;

    /// <summary>Grows the vertex buffer by doubling; the index buffer (two triangles per quad, the same every frame) alongside.</summary>
    private unsafe void Reserve(int vertices)
    {
        if (_vao == 0) _vao = CreateVertexArray(normals: false);
        if (vertices <= _vboVertices) return;
        int n = Math.Max(_vboVertices, 4096);
        while (n < vertices) n *= 2;
        _vboVertices = n;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboVertices * sizeof(QuadVertex), true);

        int quads = Math.Min(_vboVertices / 4, MaxRunQuads);
        if (_quadIndices.Length < quads * 6)
        {
            _quadIndices = new ushort[quads * 6];
            for (int q = 0; q < quads; q++)
            {
                // Corners a b c d make a-b-c and a-c-d, as raylib splits its quads.
                int i = q * 6, a = q * 4;
                _quadIndices[i] = (ushort)a;
                _quadIndices[i + 1] = (ushort)(a + 1);
                _quadIndices[i + 2] = (ushort)(a + 2);
                _quadIndices[i + 3] = (ushort)a;
                _quadIndices[i + 4] = (ushort)(a + 2);
                _quadIndices[i + 5] = (ushort)(a + 3);
            }
            Rlgl.EnableVertexArray(_vao);
            if (_ibo != 0) Rlgl.UnloadVertexBuffer(_ibo);
            fixed (ushort* x = _quadIndices)
                _ibo = Rlgl.LoadVertexBufferElement(x, _quadIndices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_ibo != 0) Rlgl.UnloadVertexBuffer(_ibo);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ibo = 0;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct QuadVertex
    {
        public Vector3 Position;
        public Vector2 TexCoord;
        public uint Color;
    }

    private struct Run
    {
        public uint Texture;
        public int FirstVertex;
    }
}
