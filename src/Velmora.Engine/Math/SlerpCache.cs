using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>
/// <see cref="Quat.Slerp"/> that keeps its last inputs and answer. Whatever turns towards a heading it has already
/// reached (a walker on a straight leg) asks the same question step after step, bit for bit, and gets the kept
/// answer instead of the blend and its normalization. Inputs are compared by their bits, so every answer is exactly
/// what <see cref="Quat.Slerp"/> returns.
/// </summary>
public struct SlerpCache
{
    bool known;
    float t;
    Quat from, to, result;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quat Slerp(Quat a, Quat b, float t)
    {
        if (known && Same(a, from) & Same(b, to) & LookRotationCache.Same(t, this.t)) return result;
        return Remember(a, b, t);
    }

    Quat Remember(Quat a, Quat b, float t)
    {
        known = true;
        from = a; to = b; this.t = t;
        return result = Quat.Slerp(a, b, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Same(Quat a, Quat b) =>
        LookRotationCache.Same(a.x, b.x) & LookRotationCache.Same(a.y, b.y) & LookRotationCache.Same(a.z, b.z) & LookRotationCache.Same(a.w, b.w);
}
