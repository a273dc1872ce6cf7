namespace Vm.Engine;

/// <summary>
/// A perspective camera looking along its node's forward axis. Screen coordinates are pixels with the
/// origin at the bottom left, x right, y up; the backend draws with the same matrices.
/// </summary>
[Tracked]
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    /// <summary>Marks the camera that <see cref="Main"/> returns.</summary>
    public bool isMain = true;
    public Color4 background = new(0.45f, 0.62f, 0.85f, 1f);

    /// <summary>The first enabled camera marked main, or null.</summary>
    public static Camera? Main(World world)
    {
        var all = world.All<Camera>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].isMain && all[i].isActiveAndEnabled) return all[i];
        return null;
    }

    float Aspect => Screen.width / (float)Screen.height;
    float TanHalf => MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>x and y in pixels, z the signed depth along the view direction.</summary>
    public Vec3 WorldToScreen(Vec3 p)
    {
        Vec3 l = node.rotation.Inverse() * (p - node.position);
        float depth = l.z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float nx = l.x / (d * TanHalf * Aspect), ny = l.y / (d * TanHalf);
        return new Vec3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, depth);
    }

    /// <summary>The ray from the camera through a screen point in pixels.</summary>
    public Ray ScreenPointToRay(Vec2 screenPoint)
    {
        float nx = screenPoint.x / Screen.width * 2f - 1f, ny = screenPoint.y / Screen.height * 2f - 1f;
        Vec3 dirLocal = new(nx * TanHalf * Aspect, ny * TanHalf, 1f);
        return new Ray(node.position, node.rotation * dirLocal);
    }
}
