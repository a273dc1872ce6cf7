using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vm.Engine;

/// <summary>
/// Tells the processor an object will be read soon, for loops that walk many scattered objects (update lists,
/// the index's moved colliders). A hint only: it changes no result and does nothing where the CPU lacks it.
/// </summary>
internal static class MemoryHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object o)
    {
        if (Sse.IsSupported) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>The cache lines after an object's first, for objects that span several.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchRest(object o, int extraLines)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int k = 1; k <= extraLines; k++) Sse.Prefetch0(p + 64 * k);
    }

    /// <summary>The first elements of a list's backing store (a span from CollectionsMarshal.AsSpan).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchStart<T>(Span<T> items)
    {
        if (Sse.IsSupported && items.Length > 0) Sse.Prefetch0(Unsafe.AsPointer(ref items[0]));
    }
}
