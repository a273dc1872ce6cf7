using System.Numerics;
using Vm.Engine;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Matrices in raylib's layout (Mrc is row r, column c of a column-vector matrix; translation in
/// M14/M24/M34), built straight from the engine's transforms. The view matrix turns the engine's
/// frame (x right, y up, z forward) into OpenGL's (z towards the viewer), so nothing is mirrored:
/// a point on the camera's right is drawn on the right, as the engine's own projection says.
/// </summary>
internal static class RenderMath
{
    /// <summary>Translation · rotation · scale.</summary>
    public static Matrix4x4 Trs(Vec3 p, Quat q, Vec3 s)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix4x4(
            (1 - 2 * (yy + zz)) * s.x, 2 * (xy - wz) * s.y, 2 * (xz + wy) * s.z, p.x,
            2 * (xy + wz) * s.x, (1 - 2 * (xx + zz)) * s.y, 2 * (yz - wx) * s.z, p.y,
            2 * (xz - wy) * s.x, 2 * (yz + wx) * s.y, (1 - 2 * (xx + yy)) * s.z, p.z,
            0, 0, 0, 1);
    }

    /// <summary>World to OpenGL eye space for a camera at <paramref name="p"/> turned by <paramref name="q"/>.</summary>
    public static Matrix4x4 View(Vec3 p, Quat q)
    {
        Vec3 r = q * Vec3.right, u = q * Vec3.up, f = q * Vec3.forward;
        return new Matrix4x4(
            r.x, r.y, r.z, -Vec3.Dot(r, p),
            u.x, u.y, u.z, -Vec3.Dot(u, p),
            -f.x, -f.y, -f.z, Vec3.Dot(f, p),
            0, 0, 0, 1);
    }

    /// <summary>OpenGL perspective projection; <paramref name="fovYDegrees"/> is the vertical field of view.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float nf = 1f / (near - far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * nf, 2 * far * near * nf,
            0, 0, -1, 0);
    }
}
