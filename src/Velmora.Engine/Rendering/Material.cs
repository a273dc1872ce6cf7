namespace Vm.Engine;

/// <summary>
/// Shader name, main colour, named colour properties (such as "_TintColor") and a main texture with offset
/// and scale. Every renderer owns its material instance; shaders and textures are shared by name.
/// </summary>
public sealed class Material
{
    public string shader = "Lit";
    public Color4 color = Color4.white;
    public string? mainTexture;
    public Vec2 mainTextureOffset = Vec2.zero;
    public Vec2 mainTextureScale = Vec2.one;
    public Dictionary<string, Color4> colors = new();

    /// <summary>Bumped on every change so the backend can regroup draws only when needed.</summary>
    [Runtime] public int version;

    public void SetColor(string property, Color4 value)
    {
        if (property == "_Color") color = value;
        else colors[property] = value;
        version++;
    }

    public Color4 GetColor(string property)
    {
        if (property == "_Color") return color;
        return colors.TryGetValue(property, out var c) ? c : Color4.white;
    }

    public bool HasColor(string property) => property == "_Color" || colors.ContainsKey(property);

    public void SetTextureOffset(string property, Vec2 offset) { mainTextureOffset = offset; version++; }
    public Vec2 GetTextureOffset(string property) => mainTextureOffset;
    public void SetTextureScale(string property, Vec2 scale) { mainTextureScale = scale; version++; }

    /// <summary>The colour the backend draws with: the main colour times the tint, when one is set.</summary>
    public Color4 DrawColor => colors.TryGetValue("_TintColor", out var t) ? color * t : color;

    /// <summary>Makes this material an exact copy of <paramref name="source"/>, reusing this instance and its colour table (keep it in step with the fields above).</summary>
    internal void CopyFrom(Material source)
    {
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        version = source.version;
        colors.Clear();
        foreach (var (k, v) in source.colors) colors[k] = v;
    }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.colors = new Dictionary<string, Color4>(colors);
        return m;
    }
}
