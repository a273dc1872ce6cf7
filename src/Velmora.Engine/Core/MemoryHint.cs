using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vm.Engine;

/// <summary>
/// Tells the processor an object will be read soon, for loops that walk many scattered objects (update lists,
/// the index's moved colliders). A hint only: it changes no result and does nothing where the CPU lacks it.
/// </summary>
internal static class MemoryHint
{
    const int MaxLines = 8;

    /// <summary>Cache lines past the first that a node spans.</summary>
    public static readonly int NodeExtraLines = ExtraLinesOf(typeof(Node));

    /// <summary>
    /// Cache lines past the first that an instance of <paramref name="t"/> spans, at most seven. The size is read
    /// off the allocation counter around one bare instance (the first may carry one-off costs, so the second counts).
    /// </summary>
    public static int ExtraLinesOf(Type t)
    {
        long size = 0;
        for (int i = 0; i < 2; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            object o = RuntimeHelpers.GetUninitializedObject(t);
            size = GC.GetAllocatedBytesForCurrentThread() - before;
            GC.KeepAlive(o);
        }
        return (int)Math.Clamp((size - 1) / 64, 0, MaxLines - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object o)
    {
        if (Sse.IsSupported) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>All of a node.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchNode(Node n)
    {
        Prefetch(n);
        PrefetchRest(n, NodeExtraLines);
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
