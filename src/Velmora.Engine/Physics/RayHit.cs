namespace Vm.Engine;

/// <summary>The nearest hit of a ray cast.</summary>
public struct RayHit
{
    public Vec3 point;
    public float distance;
    public Collider collider;
    public Node node => collider.node;
    public SceneObject sceneObject => collider.sceneObject;
}
