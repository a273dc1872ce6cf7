using System.Numerics;

namespace Vm.Desktop.Rendering;

/// <summary>What one instanced draw shares: mesh, colour, texture with its offset and scale, and whether it is lit.</summary>
internal readonly struct DrawGroupKey : IEquatable<DrawGroupKey>
{
    public DrawGroupKey(int mesh, Vector4 color, uint texture, Vector4 texTransform, bool unlit = false)
    {
        Mesh = mesh;
        Color = color;
        Texture = texture;
        TexTransform = texTransform;
        Unlit = unlit;
    }

    public int Mesh { get; }
    public Vector4 Color { get; }
    public uint Texture { get; }
    public Vector4 TexTransform { get; }
    public bool Unlit { get; }

    /// <summary>The same group with another mesh (a coarser variant of the same shape).</summary>
    public DrawGroupKey WithMesh(int mesh) => new(mesh, Color, Texture, TexTransform, Unlit);

    public bool IsTransparent => Color.W < 0.999f;

    public bool Equals(DrawGroupKey o) =>
        Mesh == o.Mesh && Color == o.Color && Texture == o.Texture && TexTransform == o.TexTransform && Unlit == o.Unlit;

    public override bool Equals(object? obj) => obj is DrawGroupKey k && Equals(k);

    public override int GetHashCode() => HashCode.Combine(Mesh, Color, Texture, TexTransform, Unlit);
}
