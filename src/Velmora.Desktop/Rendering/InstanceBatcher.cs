using System.Numerics;
using Raylib_cs;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Collects a frame's meshes by <see cref="DrawGroupKey"/> and draws each group with one
/// DrawMeshInstanced call, so the colour uniform changes once per group rather than per object
/// (per-draw uniform changes are what make Mesa's software path slow). Buffers are kept between
/// frames: steady-state frames allocate nothing.
/// </summary>
internal sealed class InstanceBatcher
{
    private readonly Dictionary<DrawGroupKey, int> _groupIndex = new();
    private readonly List<Group> _groups = new();
    private readonly MeshLibrary _meshes;
    private readonly LitShader _shader;
    private Material _material;

    public InstanceBatcher(MeshLibrary meshes, LitShader shader)
    {
        _meshes = meshes;
        _shader = shader;
        _material = Raylib.LoadMaterialDefault();
        if (shader.IsValid) _material.Shader = shader.Instanced;
    }

    /// <summary>Objects submitted since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Draw calls the last <see cref="Draw"/> made.</summary>
    public int DrawCalls { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < _groups.Count; i++) _groups[i].Count = 0;
        Count = 0;
    }

    public void Add(in DrawGroupKey key, in Matrix4x4 model)
    {
        if (!_groupIndex.TryGetValue(key, out int gi))
        {
            gi = _groups.Count;
            _groups.Add(new Group(key));
            _groupIndex.Add(key, gi);
        }
        _groups[gi].Add(model);
        Count++;
    }

    /// <summary>Draws opaque groups first, then transparent ones without writing depth. Call inside the 3D pass.</summary>
    public void Draw()
    {
        DrawCalls = 0;
        DrawPass(transparent: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawPass(transparent: true);
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawPass(bool transparent)
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            Group g = _groups[i];
            if (g.Count == 0 || g.Key.IsTransparent != transparent) continue;
            Vector4 c = g.Key.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(
                ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = g.Key.Texture != 0 ? g.Key.Texture : Rlgl.GetTextureIdDefault();
            _shader.SetSurface(_material.Shader, g.Key.TexTransform, g.Key.Unlit);
            Mesh mesh = _meshes.Get(g.Key.Mesh);
            if (_shader.IsValid)
            {
                Raylib.DrawMeshInstanced(mesh, _material, g.Transforms, g.Count);
                DrawCalls++;
                continue;
            }
            // Raylib's default shader has no per-instance matrix: one draw each, slow but right.
            for (int k = 0; k < g.Count; k++) Raylib.DrawMesh(mesh, _material, g.Transforms[k]);
            DrawCalls += g.Count;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private sealed class Group
    {
        public Group(DrawGroupKey key)
        {
            Key = key;
        }

        public DrawGroupKey Key { get; }
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Transforms.Length * 2);
            Transforms[Count++] = m;
        }
    }
}
