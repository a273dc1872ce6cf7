using Vm.Engine;

namespace Vm.Desktop.Rendering;

/// <summary>
/// The camera's view frustum, for skipping objects that cannot appear: a bounding sphere wholly
/// outside a side, behind the near plane or beyond the far plane is not drawn. Conservative: a
/// sphere that touches the volume counts as seen.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vec3 _eye, _right, _up, _forward;
    private readonly float _tanX, _tanY, _secX, _secY, _near, _far;

    public ViewVolume(Vec3 eye, Quat rotation, float fovYDegrees, float aspect, float near, float far)
    {
        _eye = eye;
        _right = rotation * Vec3.right;
        _up = rotation * Vec3.up;
        _forward = rotation * Vec3.forward;
        _tanY = MathF.Tan(fovYDegrees * MathUtil.Deg2Rad * 0.5f);
        _tanX = _tanY * aspect;
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
        _near = near;
        _far = far;
    }

    /// <summary>Whether any part of the sphere may lie inside the volume.</summary>
    public bool Sees(Vec3 centre, float radius)
    {
        Vec3 d = centre - _eye;
        float z = Vec3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        // Distance to a side plane through the eye is (|x| - z tan) / sec.
        if (MathF.Abs(Vec3.Dot(d, _right)) - radius * _secX > z * _tanX) return false;
        return MathF.Abs(Vec3.Dot(d, _up)) - radius * _secY <= z * _tanY;
    }
}
