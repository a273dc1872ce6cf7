namespace Vm.Engine;

/// <summary>
/// Blends weighted clip samples into the nodes under one animated root. Layers are added from the highest
/// down; per node and channel, each layer takes its share of the weight the layers above left over, and
/// whatever weight remains at the end falls to the node's rest pose (its transform when first animated).
/// Nodes no clip touched this frame are left as they are. Allocation-free once every clip has been seen.
/// A position or scale equal to what the node already holds is not written again. A pose its pooled object
/// keeps for a later life (a new <see cref="SceneObject.generation"/>) keeps which node each clip's curves drive,
/// and takes the rest poses (and gives its warnings) again as a new pose would.
/// </summary>
internal sealed class AnimationPose
{
    struct Slot
    {
        public string path;
        // Null when no node has the path: its curves are skipped (and warned about once).
        public Node? node;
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
        public int[] slots;
        public int life;
    }

    readonly Node root;
    readonly Log? log;
    // A model plays a handful of clips on a handful of nodes: short lists searched in order beat hashed look-ups.
    Binding[] bindings = Array.Empty<Binding>();
    int boundCount;
    Slot[] slots = Array.Empty<Slot>();
    int slotCount, frameStamp, layerStampCounter, life, generation;

    public AnimationPose(Node root, Log? log)
    {
        this.root = root;
        this.log = log;
        generation = root.sceneObject.generation;
    }

    public void Begin()
    {
        frameStamp++;
        // A new life of the object: rest poses are taken again as each clip is first added in it.
        int g = root.sceneObject.generation;
        if (g != generation) { generation = g; life++; }
    }

    /// <summary>Starts a new layer: the next samples share the weight the layers before it left over.</summary>
    public void BeginLayer() { layerStampCounter++; }

    /// <summary>Adds a clip sampled at clip time <paramref name="time"/> with a weight already normalised within its layer.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        var bound = Bind(clip);
        var curves = clip.curves;
        for (int i = 0; i < bound.Length; i++)
        {
            ref var slot = ref slots[bound[i]];
            if (slot.node == null) continue;
            if (slot.stamp != frameStamp)
            {
                slot.stamp = frameStamp;
                slot.pos = Vec3.zero; slot.scale = Vec3.zero; slot.rot = new Quat(0, 0, 0, 0);
                slot.posLeft = slot.rotLeft = slot.scaleLeft = 1f;
            }
            if (slot.layerStamp != layerStampCounter)
            {
                slot.layerStamp = layerStampCounter;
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

    static void AddRotation(ref Quat acc, Quat q, float w)
    {
        if (w <= 0f) return;
        // Keep every contribution in the same hemisphere so blending takes the short way round.
        if (Quat.Dot(acc, q) < 0f) w = -w;
        acc = new Quat(acc.x + q.x * w, acc.y + q.y * w, acc.z + q.z * w, acc.w + q.w * w);
    }

    int[] Bind(AnimationClip clip)
    {
        int count = clip.curves.Count;
        for (int i = 0; i < boundCount; i++)
        {
            ref var b = ref bindings[i];
            if (!ReferenceEquals(b.clip, clip)) continue;
            // Curves added since the clip was bound are bound with the rest.
            if (b.slots.Length != count) b.slots = BindCurves(clip);
            else if (b.life != life)
                for (int k = 0; k < b.slots.Length; k++) Arm(ref slots[b.slots[k]], clip.name);
            b.life = life;
            return b.slots;
        }
        if (boundCount == bindings.Length) Array.Resize(ref bindings, Math.Max(4, boundCount * 2));
        bindings[boundCount] = new Binding { clip = clip, slots = BindCurves(clip), life = life };
        return bindings[boundCount++].slots;
    }

    int[] BindCurves(AnimationClip clip)
    {
        var bound = new int[clip.curves.Count];
        for (int i = 0; i < bound.Length; i++) bound[i] = SlotFor(clip.curves[i].path, clip.name);
        return bound;
    }

    int SlotFor(string path, string clipName)
    {
        for (int s = 0; s < slotCount; s++)
        {
            if (slots[s].path != path) continue;
            Arm(ref slots[s], clipName);
            return s;
        }
        if (slotCount == slots.Length) Array.Resize(ref slots, Math.Max(2, slotCount * 2));
        slots[slotCount] = new Slot { path = path, node = path.Length == 0 ? root : root.Find(path), life = life - 1 };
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
