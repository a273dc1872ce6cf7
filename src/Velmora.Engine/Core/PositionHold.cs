namespace Vm.Engine;

/// <summary>
/// For a component that sets its node's local position every frame from the frame's time alone (and the position
/// as it stands): while nothing looks at the node or the nodes under it, those writes can wait. Once holding, the
/// component may leave the update loop (<see cref="Component.SleepUpdates"/>); a look at or a write to any of those
/// nodes first gives the node the position the last frame's update would have set, so nobody can tell. A node with
/// a collider, or driven by something else that holds writes back, cannot be held; nor can one that has gained a
/// child or a collider since: the component is then woken and writes every frame again.
/// </summary>
public sealed class PositionHold
{
    /// <summary>What the component would set the node's local position to at a frame's time.</summary>
    public interface ISource
    {
        Vec3 PositionAt(Vec3 current, float time);
    }

    readonly Holder holder;

    public PositionHold(Component owner, ISource source) => holder = new Holder(owner, source);

    /// <summary>
    /// Called by the owner's update once it has written this frame's position: holds the writes of the frames that
    /// follow. False when the node cannot be held (the owner keeps updating).
    /// </summary>
    public bool Begin() => holder.Begin();

    /// <summary>Gives the node what is held and holds nothing back any more (the owner is being disabled).</summary>
    public void Release() => holder.Release();

    sealed class Holder(Component owner, ISource source) : HeldTransforms
    {
        // The last frame whose position the node has.
        long writtenThrough;
        // Cleared for good once a node of it gains a child or a collider.
        bool mayHold = true;
        bool named;
        Node? node;

        public bool Begin()
        {
            writtenThrough = owner.Clock.frameCount;
            if (holding) return true;
            if (!mayHold) return false;
            node = owner.node;
            if (!Claimable(node)) { mayHold = false; return false; }
            Name(node, this);
            named = true;
            holding = true;
            return true;
        }

        public void Release()
        {
            if (holding) WriteHeld();
            holding = false;
            if (named) Name(node!, null);
            named = false;
        }

        internal override void WriteHeld()
        {
            holding = false;
            var world = owner.world;
            long upTo = world.LastUpdateFrame(owner);
            if (upTo > writtenThrough)
            {
                writtenThrough = upTo;
                var n = node!;
                n.localPosition = source.PositionAt(n.localPosition, (float)world.clock.FrameTime(upTo));
            }
            holding = true;
        }

        internal override void StopHolding()
        {
            if (!holding) return;
            WriteHeld();
            holding = false;
            mayHold = false;
            owner.WakeUpdates();
        }

        internal override bool Gone => owner.sceneObject.destroyed;
    }
}
