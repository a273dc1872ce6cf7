/*
 * Holds a line's end points, width and material as plain fields; SetPosition and GetPosition reach
 * the points by index.
 */
namespace Vm.Engine;

/// <summary>A two-point line; the points are in world space.</summary>
[Tracked]
public sealed class LineRenderer : Component
{
    public Vec3 start;
    public Vec3 end;
    public float width = 0.1f;
    public Material material = new() { shader = "Unlit" };

    /// <summary>
    /// An index other than 0 or 1 throws and leaves both points unchanged.
    /// </summary>
    public void SetPosition(int index, Vec3 p)
    {
        if (index == 0) start = p;
        else if (index == 1) end = p;
        else throw new ArgumentOutOfRangeException(nameof(index), "a line has points 0 and 1");
    }

    public Vec3 GetPosition(int index) => index == 0 ? start : end;
}
