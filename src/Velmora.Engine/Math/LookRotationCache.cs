using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>
/// <see cref="Quat.LookRotation(Vec3)"/> that keeps its last direction and answer. Whatever walks or aims along a
/// straight line asks about the same direction step after step, bit for bit once normalized, and gets the kept
/// answer instead of a chain of square roots and divisions. Directions are compared by their bits, so every answer
/// is exactly what <see cref="Quat.LookRotation(Vec3)"/> returns.
/// </summary>
public struct LookRotationCache
{
    bool known;
    Vec3 dir;
    Quat look;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quat LookRotation(Vec3 forward)
    {
        // The rotation depends on nothing but the normalized direction.
        Vec3 f = forward.normalized;
        if (known && Same(f.x, dir.x) & Same(f.y, dir.y) & Same(f.z, dir.z)) return look;
        return Remember(f);
    }

    Quat Remember(Vec3 f)
    {
        known = true;
        dir = f;
        return look = Quat.LookAlong(f, Vec3.up);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
