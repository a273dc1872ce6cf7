namespace Vm.Engine;

/// <summary>
/// Something that may hold back its writes to some nodes' transforms until one of those nodes (or a node under
/// them) is next looked at or written. Every node it may write, and every node below those, names it, and each
/// transform read or write on such a node lets it write first, so nobody can tell the writes were held. A
/// transform nobody looks at before it is written again is then never worked out at all.
/// </summary>
internal abstract class HeldTransforms
{
    /// <summary>Writes are held back now.</summary>
    internal bool holding;

    /// <summary>Makes the held writes, as they would have been made then; clears <see cref="holding"/> first.</summary>
    internal abstract void WriteHeld();

    /// <summary>
    /// Writes what is held and holds nothing back again: for when a node it drives is about to matter to
    /// something that does not look through the node first (a collider, a new child).
    /// </summary>
    internal abstract void StopHolding();
}
