namespace Vm.Engine;

/// <summary>Draws a built-in primitive ("Cube", "Sphere", "Cylinder", "Cone", "Plane", "Capsule") or a loaded model, lit.</summary>
[Tracked]
public sealed class MeshRenderer : Component
{
    public string mesh = "Cube";
    public Material material = new();
    public bool castShadows = true;

    /// <summary>The same material, for code written against a list of materials.</summary>
    public Material[] materials => new[] { material };
}
