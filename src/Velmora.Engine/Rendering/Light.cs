namespace Vm.Engine;

/// <summary>A directional light along its node's forward axis, plus the scene's ambient colour.</summary>
[Tracked]
public sealed class Light : Component
{
    public Color4 color = new(1f, 0.97f, 0.9f, 1f);
    public float intensity = 1f;
    public Color4 ambient = new(0.35f, 0.38f, 0.45f, 1f);
}
