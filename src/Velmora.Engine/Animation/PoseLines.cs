namespace Vm.Engine;

/// <summary>
/// Where a pose's arrays and first driven nodes lay when it was last sampled, kept inside the component that
/// owns the pose. The update loop reaches the component a couple of calls early, before the pose itself has
/// arrived; from these addresses it can ask for the sample's memory then instead of at the start of the update.
/// The addresses are only prefetched, never read through, so a moved or freed object is harmless.
/// </summary>
internal struct PoseLines
{
    public nint bindings, slotOf, slots, node0, node1, node2;
    public int slotLines;

    public readonly void Prefetch()
    {
        if (slots == 0) return;
        MemoryHint.Prefetch(bindings);
        MemoryHint.Prefetch(slotOf);
        MemoryHint.Prefetch(slots, slotLines);
        if (node0 != 0) MemoryHint.Prefetch(node0, 2);
        if (node1 != 0) MemoryHint.Prefetch(node1, 2);
        if (node2 != 0) MemoryHint.Prefetch(node2, 2);
    }
}
