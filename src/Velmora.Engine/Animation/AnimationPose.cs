using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>
/// Blends weighted clip samples into the nodes under one animated root. Layers are added from the highest
/// down; per node and channel, each layer takes its share of the weight the layers above left over, and
/// whatever weight remains at the end falls to the node's rest pose (its transform when first animated).
/// Nodes no clip touched this frame are left as they are. Allocation-free once every clip has been seen.
/// A position or scale equal to what the node already holds is not written again. A pose its pooled object
/// keeps for a later life (a new <see cref="SceneObject.generation"/>) keeps which node each clip's curves drive,
/// and takes the rest poses (and gives its warnings) again as a new pose would.
/// A frame that only plays the clip the last lone frame played, at full weight, is held back: its nodes take it
/// when they are next looked at (see <see cref="HeldTransforms"/>), or the next frame replaces it. Most creeps'
/// poses are looked at only by the renderer, so a world without one samples few of them. The held frame's clip and
/// time are kept by the component that samples the pose (<see cref="IPoseOwner"/>), so that while frames are held
/// back its update moves the time on without reading the pose at all.
/// </summary>
internal sealed class AnimationPose : HeldTransforms
{
    struct Slot
    {
        // Null when no node has the path: its curves are skipped (and warned about once).
        public Node? node;
        public string path;
        // What a lone clip's frame reads comes first; the blend's running sums after.
        public Vec3 restPos, restScale;
        public Quat restRot;
        public Vec3 pos, scale;
        public Quat rot;
        public float posLeft, rotLeft, scaleLeft;
        public float posLayerLeft, rotLayerLeft, scaleLayerLeft;
        public int stamp, layerStamp;
        // The life its rest pose was taken (or its missing node warned about) in.
        public int life;
    }

    struct Binding
    {
        public AnimationClip clip;
        // The clip's curves' slots are slotOf[first .. first + count).
        public int first, count;
        public int life;
        // The slots rise with the curves, so going through the curves writes the nodes in slot order.
        public bool inSlotOrder;
        // The curves' slots are firstSlot, firstSlot + 1, ... (the usual case): -1 when they are not.
        public int firstSlot;
    }

    readonly Node root;
    readonly Log? log;
    readonly IPoseOwner owner;
    // A model plays a handful of clips on a handful of nodes: short lists searched in order beat hashed look-ups.
    Binding[] bindings = Array.Empty<Binding>();
    int boundCount;
    // Every binding's slot indices in one array, so a frame reads no array per clip.
    int[] slotOf = Array.Empty<int>();
    int slotOfCount;
    Slot[] slots = Array.Empty<Slot>();
    int slotCount, frameStamp, layerStampCounter, life, generation;
    // The frame's first sample is held back: when no other follows (one clip playing, the usual case) Apply
    // writes it to the nodes in one go, with the same arithmetic as the blend but none of its running sums.
    AnimationClip? heldClip;
    float heldTime, heldWeight;
    int heldLayer;

    public AnimationPose(Node root, Log? log, IPoseOwner owner)
    {
        this.root = root;
        this.log = log;
        this.owner = owner;
        generation = root.sceneObject.generation;
    }

    /// <summary>Starts a frame; <paramref name="objectGeneration"/> is the root object's current generation.</summary>
    public void Begin(int objectGeneration)
    {
        frameStamp++;
        heldClip = null;
        blending = false;
        // A new life of the object: rest poses are taken again as each clip is first added in it.
        if (objectGeneration != generation)
        {
            if (holding) WriteHeld();
            generation = objectGeneration;
            life++;
        }
    }

    /// <summary>
    /// Notes where what the next frame's sample reads lies (the bindings, the slots and the first driven nodes),
    /// for the owner to ask for it a couple of calls before its update, while other components run, instead of
    /// stalling on those loads one after another when the pose is written.
    /// </summary>
    public void NoteLines(ref PoseLines lines)
    {
        lines.bindings = MemoryHint.Address(bindings);
        lines.slotOf = MemoryHint.Address(slotOf);
        lines.slots = MemoryHint.Address(slots);
        lines.slotLines = 1 + Math.Min(MaxSlotLines, (16 + slotCount * Unsafe.SizeOf<Slot>()) / 64);
        lines.node0 = firstNodes[0] is { } a ? MemoryHint.Address(a) : 0;
        lines.node1 = firstNodes[1] is { } b ? MemoryHint.Address(b) : 0;
        lines.node2 = firstNodes[2] is { } c ? MemoryHint.Address(c) : 0;
    }

    const int MaxSlotLines = 7;

    // The first slots' nodes again, inside the pose itself, so noting them reads no slot.
    [InlineArray(Length)]
    struct FirstNodes
    {
        public const int Length = 3;
        Node? node;
    }

    FirstNodes firstNodes;

    /// <summary>Starts a new layer: the next samples share the weight the layers before it left over.</summary>
    public void BeginLayer() { layerStampCounter++; }

    /// <summary>Adds a clip sampled at clip time <paramref name="time"/> with a weight already normalised within its layer.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        if (heldClip is null && !blending)
        {
            heldClip = clip; heldTime = time; heldWeight = weight; heldLayer = layerStampCounter;
            return;
        }
        ReleaseHeld();
        Blend(clip, time, weight, layerStampCounter);
    }

    // Set while this frame's samples go through the running sums.
    bool blending;

    void ReleaseHeld()
    {
        // A second sample: this frame blends, so the frame held back is written first.
        if (holding) WriteHeld();
        blending = true;
        if (heldClip is null) return;
        var clip = heldClip;
        heldClip = null;
        Blend(clip, heldTime, heldWeight, heldLayer);
    }

    void Blend(AnimationClip clip, float time, float weight, int layer)
    {
        ref readonly var b = ref Bind(clip);
        var curves = clip.curveList;
        var slots = this.slots;
        var slotOf = this.slotOf;
        int first = b.first;
        for (int i = 0; i < b.count; i++)
        {
            ref var slot = ref slots[slotOf[first + i]];
            if (slot.node == null) continue;
            if (slot.stamp != frameStamp)
            {
                slot.stamp = frameStamp;
                slot.pos = Vec3.zero; slot.scale = Vec3.zero; slot.rot = new Quat(0, 0, 0, 0);
                slot.posLeft = slot.rotLeft = slot.scaleLeft = 1f;
            }
            if (slot.layerStamp != layer)
            {
                slot.layerStamp = layer;
                slot.posLayerLeft = slot.posLeft; slot.rotLayerLeft = slot.rotLeft; slot.scaleLayerLeft = slot.scaleLeft;
            }
            var c = curves[i];
            if (c.hasPosition)
            {
                float w = MathF.Min(weight * slot.posLayerLeft, slot.posLeft);
                slot.pos += c.SamplePosition(time) * w;
                slot.posLeft -= w;
            }
            if (c.hasRotation)
            {
                float w = MathF.Min(weight * slot.rotLayerLeft, slot.rotLeft);
                AddRotation(ref slot.rot, c.SampleRotation(time), w);
                slot.rotLeft -= w;
            }
            if (c.hasScale)
            {
                float w = MathF.Min(weight * slot.scaleLayerLeft, slot.scaleLeft);
                slot.scale += c.SampleScale(time) * w;
                slot.scaleLeft -= w;
            }
        }
    }

    /// <summary>Writes every node touched since <see cref="Begin"/>.</summary>
    public void Apply()
    {
        if (heldClip is not null && MayHoldBack(heldClip, heldWeight))
        {
            // It writes every channel that a frame held back wrote, so that one is simply replaced.
            Hold(heldClip, heldTime);
            heldClip = null;
            return;
        }
        if (holding) WriteHeld();
        if (heldClip is not null && ApplyLone(heldClip, heldTime, heldWeight)) { heldClip = null; return; }
        ReleaseHeld();
        blending = false;
        for (int s = 0; s < slotCount; s++)
        {
            ref var slot = ref slots[s];
            if (slot.stamp != frameStamp || slot.node == null) continue;
            var n = slot.node;
            if (slot.posLeft < 1f)
            {
                var p = slot.pos + slot.restPos * slot.posLeft;
                if (!p.Equals(n.localPosition)) n.localPosition = p;
            }
            if (slot.rotLeft < 1f)
            {
                var r = slot.rot;
                AddRotation(ref r, slot.restRot, slot.rotLeft);
                n.localRotation = r;
            }
            if (slot.scaleLeft < 1f)
            {
                var k = slot.scale + slot.restScale * slot.scaleLeft;
                if (!k.Equals(n.localScale)) n.localScale = k;
            }
        }
    }

    /// <summary>
    /// The frame's only sample, written as <see cref="Blend"/> then the loop of <see cref="Apply"/> would: each
    /// channel starts from zero with all its weight left. False (nothing done) when the clip's curves do not meet
    /// the slots in order, as the nodes would then be written in a different order.
    /// </summary>
    bool ApplyLone(AnimationClip clip, float time, float weight)
    {
        var curves = clip.curveList;
        // The same clip as last time, with no curve added and no new life since: its binding is as it was.
        if (!ReferenceEquals(clip, lastBound.clip) || lastBound.count != curves.Count || lastBound.life != life) lastBound = Bind(clip);
        if (!lastBound.inSlotOrder) return false;
        var slots = this.slots;
        var slotOf = this.slotOf;
        int first = lastBound.first, firstSlot = lastBound.firstSlot, count = lastBound.count;
        for (int i = 0; i < count; i++)
        {
            ref readonly var slot = ref slots[firstSlot >= 0 ? firstSlot + i : slotOf[first + i]];
            var n = slot.node;
            if (n == null) continue;
            var c = curves[i];
            if (weight >= 1f)
            {
                // Full weight, the usual case: the arithmetic below at a weight of 1, less what cannot change a bit
                // (a sample times 1, and the test that turns a rotation added to zero round). The rest pose times 0
                // stays: it is what an infinite or NaN rest pose makes of the sum.
                if (c.hasPosition)
                {
                    var p = (Vec3.zero + c.SamplePosition(time)) + slot.restPos * 0f;
                    if (!p.Equals(n.localPosition)) n.localPosition = p;
                }
                if (c.hasRotation)
                {
                    var q = c.SampleRotation(time);
                    n.localRotation = new Quat(0f + q.x, 0f + q.y, 0f + q.z, 0f + q.w);
                }
                if (c.hasScale)
                {
                    var k = (Vec3.zero + c.SampleScale(time)) + slot.restScale * 0f;
                    if (!k.Equals(n.localScale)) n.localScale = k;
                }
                continue;
            }
            if (c.hasPosition)
            {
                float w = MathF.Min(weight, 1f), left = 1f - w;
                if (left < 1f)
                {
                    var p = (Vec3.zero + c.SamplePosition(time) * w) + slot.restPos * left;
                    if (!p.Equals(n.localPosition)) n.localPosition = p;
                }
            }
            if (c.hasRotation)
            {
                float w = MathF.Min(weight, 1f), left = 1f - w;
                if (left < 1f)
                {
                    var r = new Quat(0, 0, 0, 0);
                    AddRotation(ref r, c.SampleRotation(time), w);
                    AddRotation(ref r, slot.restRot, left);
                    n.localRotation = r;
                }
            }
            if (c.hasScale)
            {
                float w = MathF.Min(weight, 1f), left = 1f - w;
                if (left < 1f)
                {
                    var k = (Vec3.zero + c.SampleScale(time) * w) + slot.restScale * left;
                    if (!k.Equals(n.localScale)) n.localScale = k;
                }
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddRotation(ref Quat acc, Quat q, float w)
    {
        if (w <= 0f) return;
        // Keep every contribution in the same hemisphere so blending takes the short way round.
        if (Quat.Dot(acc, q) < 0f) w = -w;
        acc = new Quat(acc.x + q.x * w, acc.y + q.y * w, acc.z + q.z * w, acc.w + q.w * w);
    }

    // A copy of the binding the last lone frame used, inside the pose, so a frame that plays the same clip again
    // (nearly every frame) reads neither the bindings nor, when its slots follow on, the slot indices.
    Binding lastBound;

    ref readonly Binding Bind(AnimationClip clip)
    {
        int count = clip.curveList.Count;
        for (int i = 0; i < boundCount; i++)
        {
            ref var b = ref bindings[i];
            if (!ReferenceEquals(b.clip, clip)) continue;
            // Curves added since the clip was bound are bound with the rest.
            if (b.count != count) BindCurves(ref b);
            else if (b.life != life)
                for (int k = 0; k < b.count; k++) Arm(ref slots[slotOf[b.first + k]], clip.name);
            b.life = life;
            return ref b;
        }
        if (boundCount == bindings.Length) Array.Resize(ref bindings, Math.Max(4, boundCount * 2));
        ref var added = ref bindings[boundCount++];
        added = new Binding { clip = clip, life = life };
        BindCurves(ref added);
        return ref added;
    }

    void BindCurves(ref Binding b)
    {
        var curves = b.clip.curveList;
        int count = curves.Count;
        // A rebound clip takes a fresh range; the old one is left unused (curves are rarely added after play starts).
        if (slotOfCount + count > slotOf.Length) Array.Resize(ref slotOf, Math.Max(Math.Max(4, slotOf.Length * 2), slotOfCount + count));
        b.first = slotOfCount;
        b.count = count;
        b.inSlotOrder = true;
        for (int i = 0; i < count; i++)
        {
            int s = SlotFor(curves[i].path, b.clip.name);
            if (i > 0 && s <= slotOf[slotOfCount + i - 1]) b.inSlotOrder = false;
            slotOf[slotOfCount + i] = s;
        }
        b.firstSlot = count > 0 ? slotOf[slotOfCount] : 0;
        for (int i = 1; i < count; i++)
            if (slotOf[slotOfCount + i] != b.firstSlot + i) { b.firstSlot = -1; break; }
        slotOfCount += count;
    }

    // Cleared for good when a node it drives cannot name it, or has a collider.
    bool mayHold = true;

    // The arithmetic of a lone clip at full weight reads only the clip, the time and the binding, which a held
    // frame keeps: the same binding (and so the same rest poses) must still hold.
    bool MayHoldBack(AnimationClip clip, float weight) =>
        mayHold && weight >= 1f && ReferenceEquals(clip, lastBound.clip) && lastBound.count == clip.curveList.Count
        && lastBound.life == life && lastBound.inSlotOrder;

    // A look while the owner sleeps writes the frame the owner has reached and goes on holding: the owner's next
    // update would only have held the next frame back again. The frame last written so, so that more looks in it
    // write nothing again (-1: none since the frame was held).
    long lookedAt = -1;

    internal override void Look()
    {
        if (!owner.CatchUpAsleep(out long frame))
        {
            WriteHeld();
            return;
        }
        if (frame == lookedAt) return;
        lookedAt = frame;
        ref var held = ref owner.Held;
        holding = false;
        ApplyLone(held.clip!, held.time, 1f);
        holding = true;
    }

    internal override void WriteHeld()
    {
        holding = false;
        lookedAt = -1;
        owner.BeforeHeldWrite();
        ref var held = ref owner.Held;
        var clip = held.clip;
        held.clip = null;
        if (clip is not null) ApplyLone(clip, held.time, 1f);
    }

    internal override void StopHolding()
    {
        if (holding) WriteHeld();
        mayHold = false;
    }

    // Each node a curve drives, and every node under it, names this pose, so that a look at any of them writes a
    // held frame first. A collider there (the index follows the writes made, not the reads) or another pose's
    // node means no holding back, for either pose.
    void Claim(Node node)
    {
        if (!mayHold) return;
        if (Claimable(node)) Name(node, this);
        else StopHolding();
    }

    void Hold(AnimationClip clip, float time)
    {
        ref var held = ref owner.Held;
        held.clip = clip;
        held.time = time;
        held.life = owner.Life;
        lookedAt = -1;
        Hold();
    }

    internal override bool Gone => root.sceneObject.destroyed;

    int SlotFor(string path, string clipName)
    {
        for (int s = 0; s < slotCount; s++)
        {
            if (slots[s].path != path) continue;
            Arm(ref slots[s], clipName);
            return s;
        }
        if (slotCount == slots.Length) Array.Resize(ref slots, Math.Max(2, slotCount * 2));
        var node = path.Length == 0 ? root : root.Find(path);
        if (node is not null) Claim(node);
        slots[slotCount] = new Slot { path = path, node = node, life = life - 1 };
        if (slotCount < FirstNodes.Length) firstNodes[slotCount] = node;
        Arm(ref slots[slotCount], clipName);
        return slotCount++;
    }

    /// <summary>The first use of a node in this life: takes its rest pose, or warns once that no node has the path.</summary>
    void Arm(ref Slot slot, string clipName)
    {
        if (slot.life == life) return;
        slot.life = life;
        var node = slot.node;
        if (node == null)
        {
            log?.Warning($"animation clip '{clipName}': no child '{slot.path}' under '{root.sceneObject.name}', curve skipped");
            return;
        }
        slot.restPos = node.localPosition;
        slot.restRot = node.localRotation;
        slot.restScale = node.localScale;
        slot.stamp = slot.layerStamp = -1;
    }
}
