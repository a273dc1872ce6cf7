using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vm.Engine;

using static Vm.Desktop.Rendering.GlNames;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Draws a frame's meshes as a few large draws of world-space vertices. Each object's primitive is
/// transformed on the CPU and appended, with its colour, to the batch of its <see cref="DrawGroupKey"/>;
/// batches go up in one vertex and one index buffer that live as long as the batcher, each drawn with
/// as few calls as 16-bit indices allow. Mesa's software path pays a fixed cost for every instance of
/// an instanced draw and for every uniform change; large plain draws avoid both.
/// Objects are handed over in blocks as they are added: worker threads transform a block while the
/// scene is still being read, and the drawing thread sends each block's opaque batches to the GL as
/// soon as it is done (<see cref="DrawFinished"/>). Blended batches follow once every block is drawn,
/// in the order their objects were added. Buffers are kept between frames: steady-state frames allocate nothing.
/// </summary>
internal sealed class MeshBatcher : IDisposable
{
    private const int MaxChunkVertices = ushort.MaxValue + 1;
    private const float FacingSlack = 1e-5f;
    // Objects per block: enough that each block's draws are few, small enough that the first reaches the GL early.
    private const int BlockObjects = 384;

    private readonly Dictionary<DrawGroupKey, int> _keyIndex = new();
    private readonly List<DrawGroupKey> _keys = new();
    private Block[] _blocks = [];
    private readonly LitShader _shader;
    private readonly Thread[] _workers;
    private readonly SemaphoreSlim _work = new(0);
    private Item[] _items = new Item[BlockObjects * 4];
    private uint _vao, _vbo, _ibo;
    private int _vboVertices, _iboIndices;
    private int _lastKey = -1;
    // Drawing side: blocks drawn, where the next upload goes, the key whose program and texture are bound.
    private int _drawn, _vertexOffset, _indexOffset;
    private bool _streaming, _haveLastDrawn;
    private DrawGroupKey _lastDrawn;
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;
    // Blocks handed over, blocks taken and blocks finished this frame (shared with the workers).
    private int _published, _taken, _finished;
    private volatile bool _stopping;
    private Exception? _fault;

    public MeshBatcher(LitShader shader)
    {
        _shader = shader;
        // The caller transforms blocks too; on a machine with few cores there is no one else to ask.
        int workers = Math.Clamp(Environment.ProcessorCount - 2, 0, 2);
        _workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "mesh batcher " + i };
            _workers[i].Start();
        }
    }

    /// <summary>Objects submitted since the last <see cref="Begin"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Draw calls the last <see cref="Draw"/> made.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame seen from <paramref name="eye"/> (world space): empties every batch.</summary>
    public void Begin(Vector3 eye)
    {
        Count = 0;
        DrawCalls = 0;
        _eye = eye;
        _fault = null;
        _drawn = 0;
        _streaming = false;
        _vertexOffset = _indexOffset = 0;
        _lastDrawn = default;
        _haveLastDrawn = false;
        Volatile.Write(ref _finished, 0);
        Volatile.Write(ref _published, 0);
        Volatile.Write(ref _taken, 0);
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> placed at <paramref name="position"/>, turned by <paramref name="rotation"/>
    /// and scaled by <paramref name="scale"/> in <paramref name="color"/> (RGBA bytes, red lowest), with the main
    /// texture's offset (xy) and scale (zw) applied to its texture coordinates. One thread at a time adds
    /// (it need not be the one that draws).
    /// </summary>
    public void Add(in DrawGroupKey key, MeshData mesh, Vec3 position, Quat rotation, Vec3 scale, uint color, Vector4 texTransform)
    {
        // Most objects share the key of the one before.
        int ki = _lastKey;
        if (ki < 0 || !_keys[ki].Equals(key))
        {
            if (!_keyIndex.TryGetValue(key, out ki))
            {
                ki = _keys.Count;
                _keys.Add(key);
                _keyIndex.Add(key, ki);
            }
            _lastKey = ki;
        }
        int n = Count;
        if (n == _items.Length) GrowItems();
        ref Item item = ref _items[n];
        item.KeyIndex = ki;
        item.Key = key;
        item.Mesh = mesh;
        item.Position = position;
        item.Rotation = rotation;
        item.Scale = scale;
        item.Color = color;
        item.TexTransform = texTransform;
        Count = n + 1;
        if (Count % BlockObjects == 0) Publish(Count / BlockObjects);
    }

    /// <summary>
    /// Draws the opaque objects of the blocks finished so far, in block order, while objects are still being
    /// added on another thread. Call inside the 3D pass, on the drawing thread.
    /// </summary>
    public void DrawFinished()
    {
        int published = Volatile.Read(ref _published);
        while (_drawn < published && Volatile.Read(ref _blocks[_drawn].Done))
            DrawBlock(_blocks[_drawn++]);
    }

    /// <summary>
    /// Draws what is left once every object has been added: opaque batches, then transparent ones
    /// without writing depth. Call inside the 3D pass, on the drawing thread.
    /// </summary>
    public void Draw()
    {
        int blocks = (Count + BlockObjects - 1) / BlockObjects;
        Publish(blocks);
        // Lend a hand with what the workers have not taken, drawing each block once it is done.
        while (TryTake(out int b))
        {
            Transform(b);
            DrawFinished();
        }
        var spin = new SpinWait();
        while (_drawn < blocks)
        {
            if (Volatile.Read(ref _blocks[_drawn].Done)) DrawFinished();
            else spin.SpinOnce(sleep1Threshold: -1);
        }
        if (_fault is { } fault) throw new InvalidOperationException("transforming meshes failed", fault);

        // Blended objects go last, in the order they were added, after every opaque one.
        int vertices = 0, indices = 0;
        for (int bl = 0; bl < blocks; bl++)
        {
            List<Batch> batches = _blocks[bl].Batches;
            for (int k = 0; k < batches.Count; k++)
            {
                if (!batches[k].Key.IsTransparent) continue;
                vertices += batches[k].VertexCount;
                indices += batches[k].IndexCount;
            }
        }
        if (indices > 0)
        {
            BeginStream();
            Room(vertices, indices);
            for (int bl = 0; bl < blocks; bl++) Upload(_blocks[bl], transparent: true);
            Rlgl.DisableDepthMask();
            for (int k = 0; k < _keys.Count; k++)
            {
                if (!_keys[k].IsTransparent) continue;
                for (int bl = 0; bl < blocks; bl++)
                {
                    List<Batch> batches = _blocks[bl].Batches;
                    if (k < batches.Count) DrawBatch(batches[k]);
                }
            }
            Rlgl.EnableDepthMask();
        }
        if (!_streaming) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        _shader.EndBatch();
        _streaming = false;
    }

    /// <summary>Puts the GL state back if a frame stopped half way (after a fault).</summary>
    public void Abandon()
    {
        if (!_streaming) return;
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        _shader.EndBatch();
        _streaming = false;
    }

    private void DrawBlock(Block block)
    {
        if (block.OpaqueIndices == 0) return;
        BeginStream();
        Room(block.OpaqueVertices, block.OpaqueIndices);
        Upload(block, transparent: false);
        List<Batch> batches = block.Batches;
        for (int k = 0; k < batches.Count; k++)
            if (!batches[k].Key.IsTransparent) DrawBatch(batches[k]);
    }

    private void BeginStream()
    {
        if (_streaming) return;
        _streaming = true;
        Rlgl.DrawRenderBatchActive();
        Reserve(1, 1);
        _viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.ActiveTextureSlot(0);
        // The element buffer belongs to the vertex array: bind it before touching either.
        Rlgl.EnableVertexArray(_vao);
    }

    /// <summary>
    /// Makes room after what this frame has uploaded so far. When the buffers are too small they are
    /// replaced by larger ones: what was drawn from the old ones has been drawn already.
    /// </summary>
    private void Room(int vertices, int indices)
    {
        if (_vertexOffset + vertices <= _vboVertices && _indexOffset + indices <= _iboIndices) return;
        Rlgl.DisableVertexArray();
        Reserve(Math.Max(_vboVertices, vertices), Math.Max(_iboIndices, indices), replace: true);
        Rlgl.EnableVertexArray(_vao);
        _vertexOffset = _indexOffset = 0;
    }

    private unsafe void Upload(Block block, bool transparent)
    {
        List<Batch> batches = block.Batches;
        for (int k = 0; k < batches.Count; k++)
        {
            Batch batch = batches[k];
            if (batch.IndexCount == 0 || batch.Key.IsTransparent != transparent) continue;
            batch.VertexBase = _vertexOffset;
            batch.IndexBase = _indexOffset;
            fixed (BatchVertex* v = batch.Vertices)
                Rlgl.UpdateVertexBuffer(_vbo, v, batch.VertexCount * sizeof(BatchVertex), _vertexOffset * sizeof(BatchVertex));
            fixed (ushort* x = batch.Indices)
                Rlgl.UpdateVertexBufferElements(_ibo, x, batch.IndexCount * sizeof(ushort), _indexOffset * sizeof(ushort));
            _vertexOffset += batch.VertexCount;
            _indexOffset += batch.IndexCount;
        }
    }

    private unsafe void DrawBatch(Batch b)
    {
        if (b.IndexCount == 0) return;
        DrawGroupKey key = b.Key;
        if (!_haveLastDrawn || !key.Equals(_lastDrawn))
        {
            _shader.UseBatch(key.Texture != 0, _viewProjection, key.Unlit);
            Rlgl.EnableTexture(key.Texture != 0 ? key.Texture : Rlgl.GetTextureIdDefault());
            (_lastDrawn, _haveLastDrawn) = (key, true);
        }
        Rlgl.EnableVertexBuffer(_vbo);
        for (int c = 0; c < b.ChunkCount; c++)
        {
            Chunk ch = b.Chunks[c];
            int end = c + 1 < b.ChunkCount ? b.Chunks[c + 1].FirstIndex : b.IndexCount;
            if (end == ch.FirstIndex) continue; // every triangle in it faced away
            // A chunk's indices count from its first vertex: point the attributes there.
            int offset = (b.VertexBase + ch.FirstVertex) * sizeof(BatchVertex);
            int stride = sizeof(BatchVertex);
            Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, stride, offset);
            Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, stride, offset + 12);
            Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, stride, offset + 24);
            Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, stride, offset + 28);
            Rlgl.DrawVertexArrayElements(b.IndexBase + ch.FirstIndex, end - ch.FirstIndex, null);
            DrawCalls++;
        }
    }

    private void GrowItems()
    {
        // Workers read items of blocks already handed over: let them finish before the array moves.
        var spin = new SpinWait();
        while (Volatile.Read(ref _finished) < Volatile.Read(ref _published)) spin.SpinOnce(sleep1Threshold: -1);
        Array.Resize(ref _items, _items.Length * 2);
    }

    /// <summary>Hands blocks below <paramref name="blocks"/> to the workers.</summary>
    private void Publish(int blocks)
    {
        int before = _published;
        if (blocks <= before) return;
        if (_blocks.Length < blocks)
        {
            // Workers may still read the old array: it keeps every block they can be given.
            var grown = new Block[Math.Max(blocks, _blocks.Length * 2)];
            Array.Copy(_blocks, grown, _blocks.Length);
            for (int i = _blocks.Length; i < grown.Length; i++) grown[i] = new Block();
            _blocks = grown;
        }
        for (int i = before; i < blocks; i++) _blocks[i].Done = false;
        Volatile.Write(ref _published, blocks);
        if (_workers.Length > 0) _work.Release(Math.Min(blocks - before, _workers.Length));
    }

    private bool TryTake(out int block)
    {
        while (true)
        {
            int t = Volatile.Read(ref _taken);
            if (t >= Volatile.Read(ref _published))
            {
                block = -1;
                return false;
            }
            if (Interlocked.CompareExchange(ref _taken, t + 1, t) == t)
            {
                block = t;
                return true;
            }
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            _work.Wait();
            if (_stopping) return;
            while (TryTake(out int b)) Transform(b);
        }
    }

    /// <summary>Transforms the objects of block <paramref name="block"/> into that block's batches.</summary>
    private void Transform(int block)
    {
        try
        {
            Block bl = _blocks[block];
            for (int k = 0; k < bl.Batches.Count; k++) bl.Batches[k].Clear();
            int from = block * BlockObjects, to = Math.Min(from + BlockObjects, Count);
            Item[] items = _items;
            Vector3 eye = _eye;
            for (int i = from; i < to; i++)
            {
                ref Item it = ref items[i];
                while (bl.Batches.Count <= it.KeyIndex) bl.Batches.Add(new Batch());
                Batch batch = bl.Batches[it.KeyIndex];
                batch.Key = it.Key;
                batch.Append(it.Mesh, RenderMath.Trs(it.Position, it.Rotation, it.Scale), it.Color, it.TexTransform, eye);
            }
            int vertices = 0, indices = 0;
            for (int k = 0; k < bl.Batches.Count; k++)
            {
                Batch b = bl.Batches[k];
                if (b.Key.IsTransparent) continue;
                vertices += b.VertexCount;
                indices += b.IndexCount;
            }
            (bl.OpaqueVertices, bl.OpaqueIndices) = (vertices, indices);
        }
        catch (Exception e)
        {
            _fault = e;
        }
        finally
        {
            Volatile.Write(ref _blocks[block].Done, true);
            Interlocked.Increment(ref _finished);
        }
    }

    /// <summary>Makes the GPU buffers hold at least this much, growing by doubling (and creating them the first time).</summary>
    private unsafe void Reserve(int vertices, int indices, bool replace = false)
    {
        if (_vao == 0) _vao = CreateVertexArray(normals: true);
        if (vertices > _vboVertices || replace && vertices >= _vboVertices)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboVertices = Grow(_vboVertices, replace ? vertices + 1 : vertices);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboVertices * sizeof(BatchVertex), true);
        }
        if (indices > _iboIndices || replace && indices >= _iboIndices)
        {
            Rlgl.EnableVertexArray(_vao);
            if (_ibo != 0) Rlgl.UnloadVertexBuffer(_ibo);
            _iboIndices = Grow(_iboIndices, replace ? indices + 1 : indices);
            _ibo = Rlgl.LoadVertexBufferElement(null, _iboIndices * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableVertexBuffer();
    }

    private static int Grow(int have, int need)
    {
        int n = Math.Max(have, 4096);
        while (n < need) n *= 2;
        return n;
    }

    public void Dispose()
    {
        _stopping = true;
        if (_workers.Length > 0) _work.Release(_workers.Length);
        if (_ibo != 0) Rlgl.UnloadVertexBuffer(_ibo);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ibo = 0;
    }

    /// <summary>
    /// Whether the GL would draw triangle <paramref name="tri"/> of <paramref name="mesh"/> placed by
    /// <paramref name="model"/> and seen from <paramref name="eye"/> (back faces culled): the test
    /// <see cref="Add"/> applies to leave back faces out.
    /// </summary>
    public static bool Faces(MeshData mesh, int tri, in Matrix4x4 model, Vector3 eye)
    {
        Vector3 c0 = new(model.M11, model.M21, model.M31), c1 = new(model.M12, model.M22, model.M32), c2 = new(model.M13, model.M23, model.M33);
        Vector4 e = EyeInMesh(c0 * InverseSquare(c0), c1 * InverseSquare(c1), c2 * InverseSquare(c2),
            new Vector3(model.M14, model.M24, model.M34), eye, Vector3.Dot(c0, Vector3.Cross(c1, c2)) < 0f);
        return Vector4.Dot(mesh.Planes[tri], e) >= -FacingSlack;
    }

    /// <summary>
    /// The eye in the mesh's own space, as a point (w = 1) for plane tests, given the inverse-transpose
    /// columns of the model's rotation x scale, which also undo it. A mirroring transform turns the
    /// on-screen winding over, so the GL then keeps the other side: the point is negated to match.
    /// </summary>
    private static Vector4 EyeInMesh(Vector3 n0, Vector3 n1, Vector3 n2, Vector3 translation, Vector3 eye, bool mirrored)
    {
        Vector3 d = eye - translation;
        var local = new Vector4(Vector3.Dot(n0, d), Vector3.Dot(n1, d), Vector3.Dot(n2, d), 1f);
        return mirrored ? -local : local;
    }

    private static float InverseSquare(Vector3 c)
    {
        float s = c.LengthSquared();
        return s > 1e-24f ? 1f / s : 0f;
    }

    /// <summary>The layout the attributes above describe: 36 bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct BatchVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Color;
        public Vector2 TexCoord;
    }

    /// <summary>Where a run of indices starts that counts from its own first vertex (16-bit indices reach 65,536 vertices).</summary>
    private struct Chunk
    {
        public int FirstVertex;
        public int FirstIndex;
    }

    /// <summary>One object as handed over: what its block's worker needs to place it.</summary>
    private struct Item
    {
        public int KeyIndex;
        public DrawGroupKey Key;
        public MeshData Mesh;
        public Vec3 Position;
        public Quat Rotation;
        public Vec3 Scale;
        public uint Color;
        public Vector4 TexTransform;
    }

    /// <summary>A block's batches, one per key index (empty for keys it has no objects of).</summary>
    private sealed class Block
    {
        public readonly List<Batch> Batches = new();
        public int OpaqueVertices, OpaqueIndices;
        // Set by the thread that transformed the block, once its batches are complete.
        public bool Done;
    }

    private sealed class Batch
    {
        public DrawGroupKey Key;
        public BatchVertex[] Vertices = new BatchVertex[256];
        public ushort[] Indices = new ushort[512];
        public Chunk[] Chunks = new Chunk[4];
        public int VertexCount, IndexCount, ChunkCount;
        public int VertexBase, IndexBase;

        public void Clear()
        {
            VertexCount = IndexCount = 0;
            ChunkCount = 0;
        }

        public void Append(MeshData mesh, in Matrix4x4 m, uint color, Vector4 tex, Vector3 eye)
        {
            int nv = mesh.VertexCount, ni = mesh.Indices.Length;
            if (VertexCount + nv > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + nv));
            if (IndexCount + ni > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + ni));
            if (ChunkCount == 0 || VertexCount - Chunks[ChunkCount - 1].FirstVertex + nv > MaxChunkVertices)
            {
                if (ChunkCount == Chunks.Length) Array.Resize(ref Chunks, Chunks.Length * 2);
                Chunks[ChunkCount++] = new Chunk { FirstVertex = VertexCount, FirstIndex = IndexCount };
            }

            // Normals go through the inverse transpose of rotation x scale: each column divided by its
            // squared length. The shader normalises them. The same columns take a world point into
            // the mesh's own space.
            Vector3 c0 = new(m.M11, m.M21, m.M31), c1 = new(m.M12, m.M22, m.M32), c2 = new(m.M13, m.M23, m.M33);
            Vector3 n0 = c0 * InverseSquare(c0), n1 = c1 * InverseSquare(c1), n2 = c2 * InverseSquare(c2);
            Vector3 t = new(m.M14, m.M24, m.M34);
            Vector2 uvScale = new(tex.Z, tex.W), uvOffset = new(tex.X, tex.Y);

            // Back faces are dropped here rather than by the GL: a triangle faces the eye exactly when
            // the eye is on its outward side, a test that holds in the mesh's own space.
            Vector4 eyeLocal = EyeInMesh(n0, n1, n2, t, eye, Vector3.Dot(c0, Vector3.Cross(c1, c2)) < 0f);

            ReadOnlySpan<Vector3> positions = mesh.Positions, normals = mesh.Normals;
            ReadOnlySpan<Vector2> uvs = mesh.Uvs;
            ReadOnlySpan<ushort> src = mesh.Indices;
            ReadOnlySpan<Vector4> planes = mesh.Planes;
            Span<BatchVertex> dst = Vertices.AsSpan(VertexCount, nv);
            Span<ushort> idx = Indices.AsSpan(IndexCount, ni);
            // Where each mesh vertex went in this batch, once a kept triangle uses it.
            Span<int> placed = nv <= 1024 ? stackalloc int[nv] : new int[nv];
            placed.Fill(-1);
            int first = VertexCount - Chunks[ChunkCount - 1].FirstVertex;
            int kept = 0, written = 0;
            for (int tri = 0; tri < planes.Length; tri++)
            {
                // Kept when facing or too close to edge-on to call; the GL culls what remains.
                if (Vector4.Dot(planes[tri], eyeLocal) < -FacingSlack) continue;
                for (int k = tri * 3; k < tri * 3 + 3; k++)
                {
                    int i = src[k];
                    int at = placed[i];
                    if (at < 0)
                    {
                        at = kept++;
                        placed[i] = at;
                        Vector3 p = positions[i], n = normals[i];
                        ref BatchVertex v = ref dst[at];
                        v.Position = c0 * p.X + c1 * p.Y + c2 * p.Z + t;
                        v.Normal = n0 * n.X + n1 * n.Y + n2 * n.Z;
                        v.Color = color;
                        v.TexCoord = uvs[i] * uvScale + uvOffset;
                    }
                    idx[written++] = (ushort)(at + first);
                }
            }
            VertexCount += kept;
            IndexCount += written;
        }

    }
}
