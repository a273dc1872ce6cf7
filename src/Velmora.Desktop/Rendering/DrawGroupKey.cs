namespace Vm.Desktop.Rendering;

/// <summary>
/// What one batch of world-space vertices shares: texture, whether it is lit and whether it blends.
/// Mesh and colour are not part of it: the vertices carry their colour, so shapes and colours mix freely.
/// </summary>
internal readonly struct DrawGroupKey : IEquatable<DrawGroupKey>
{
    public DrawGroupKey(uint texture, bool unlit, bool transparent)
    {
        Texture = texture;
        Unlit = unlit;
        IsTransparent = transparent;
    }

    /// <summary>The texture id, or 0 for none.</summary>
    public uint Texture { get; }
    public bool Unlit { get; }
    public bool IsTransparent { get; }

    public bool Equals(DrawGroupKey o) => Texture == o.Texture && Unlit == o.Unlit && IsTransparent == o.IsTransparent;

    public override bool Equals(object? obj) => obj is DrawGroupKey k && Equals(k);

    public override int GetHashCode() => HashCode.Combine(Texture, Unlit, IsTransparent);
}
