using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vm.Engine;

/// <summary>
/// Tells the processor an object will be read soon, for loops that walk many scattered objects (update lists,
/// the index's moved colliders). A hint only: it changes no result and does nothing where the CPU lacks it.
/// </summary>
public static class MemoryHint
{
    // Nine: the biggest components updated by the thousand span nine lines, and with a cap below that their last
    // line was a demand miss in every step.
    const int MaxLines = 9;

    /// <summary>Cache lines past the first that a node spans.</summary>
    public static readonly int NodeExtraLines = ExtraLinesOf(typeof(Node));

    /// <summary>
    /// Cache lines past the first that an instance of <paramref name="t"/> spans, at most eight. The size is read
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
    public static void PrefetchNode(Node n) => Prefetch(Address(n), 1 + NodeExtraLines);

    /// <summary>The cache lines after an object's first, for objects that span several.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchRest(object o, int extraLines) => Prefetch(Address(o) + 64, extraLines);

    /// <summary>
    /// Where an object is now, for a hint given later (after a later look at the same objects, say). The garbage
    /// collector may move or free it meanwhile: the address is never read through, only prefetched, which is harmless.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint Address(object o) => Unsafe.As<object, nint>(ref o);

    /// <summary>Where an element of an array or span is now, with the same caveat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe nint Address<T>(ref T element) => (nint)Unsafe.AsPointer(ref element);

    /// <summary>
    /// The cache lines from one field of an object to another, both included, for a component that reads only part
    /// of itself: fields lie in the order the runtime gives them, so name the first and last of the part it reads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchBetween<TFirst, TLast>(ref TFirst first, ref TLast last) =>
        PrefetchSpan(Address(ref first), Address(ref last) + Unsafe.SizeOf<TLast>() - Address(ref first));

    /// <summary>Every line that <paramref name="bytes"/> bytes from <paramref name="address"/> touch, wherever in its line the span starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchSpan(nint address, nint bytes)
    {
        if (!Sse.IsSupported) return;
        nint line = address & ~(nint)63, end = address + bytes - 1;
        for (; line <= end; line += 64) Sse.Prefetch0((void*)line);
    }

    /// <summary>
    /// A field's distance from its object's address (the one <see cref="Address(object)"/> gives), the same for every
    /// instance of the type: for read-ahead of fields deep in objects reached through a kept address.
    /// </summary>
    public static nint OffsetOf<TField>(object o, ref TField field) =>
        Unsafe.ByteOffset(ref Unsafe.As<RawObject>(o).first, ref Unsafe.As<TField, byte>(ref field)) + IntPtr.Size;

    // Any object seen as this: its first field lies where the object's data begins.
    sealed class RawObject { public byte first = 0; }

    /// <summary>The line at an address from <see cref="Address(object)"/>, and the <paramref name="lines"/> - 1 after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(nint address, int lines = 1)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)address;
        for (int k = 0; k < lines; k++) Sse.Prefetch0(p + 64 * k);
    }
}
