using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>
/// The transform of a scene object: local position, rotation and scale under an optional parent, with
/// ordered children. World values are cached and recomputed when the node or an ancestor changes.
/// </summary>
public sealed class Node
{
    Vec3 localPos;
    Quat localRot = Quat.identity;
    Vec3 localScl = Vec3.one;
    Node? parentNode;
    readonly List<Node> children = new();

    bool worldDirty = true;
    // Every child is dirty (so, by the rule that a dirty node's subtree is dirty, every descendant): marking
    // this node need not visit them. Cleared when a child's world values are brought up to date.
    bool childrenDirty;
    // The registered colliders of this node's object, so a move reaches the index without a look through the
    // object's components. Nearly every object has one at most.
    internal Collider? collider;
    internal List<Collider>? moreColliders;
    // What may hold back writes to this node or an ancestor (an animation pose): it writes them before any look
    // at this transform.
    internal HeldTransforms? heldBy;

    internal void AddCollider(Collider c)
    {
        // The index learns of moves from writes made, so a held-back write would leave it behind.
        heldBy?.StopHolding();
        if (collider is null) collider = c;
        else (moreColliders ??= new()).Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (ReferenceEquals(collider, c))
        {
            collider = null;
            if (moreColliders is { Count: > 0 }) { collider = moreColliders[0]; moreColliders.RemoveAt(0); }
            return;
        }
        if (moreColliders == null) return;
        for (int i = 0; i < moreColliders.Count; i++)
            if (ReferenceEquals(moreColliders[i], c)) { moreColliders.RemoveAt(i); return; }
    }
    Vec3 worldPos;
    Quat worldRot = Quat.identity;
    Vec3 worldScl = Vec3.one;

    internal Node(SceneObject owner) { sceneObject = owner; }

    public SceneObject sceneObject { get; }

    public Node? parent => parentNode;
    public int childCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Node> Children => children;
    public int GetSiblingIndex() => parentNode?.children.IndexOf(this) ?? -1;

    public Vec3 localPosition { get { Settle(); return localPos; } set { Settle(); localPos = value; MarkDirty(); } }
    public Quat localRotation { get { Settle(); return localRot; } set { Settle(); localRot = value.Normalized(); MarkDirty(); } }
    public Vec3 localScale { get { Settle(); return localScl; } set { Settle(); localScl = value; MarkDirty(); } }
    public Vec3 localEulerAngles { get => localRotation.eulerAngles; set => localRotation = Quat.Euler(value); }

    public Vec3 position
    {
        get { Refresh(); return worldPos; }
        set => localPosition = parentNode == null ? value : parentNode.InverseTransformPoint(value);
    }

    public Quat rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parentNode == null ? value : parentNode.rotation.Inverse() * value;
    }

    /// <summary>
    /// Sets <see cref="rotation"/> and returns what reading it straight after would: the same bits and the same
    /// state left behind, but a node that was up to date works out its world rotation alone, as its world
    /// position and scale hang on nothing the write touched (for turrets, which turn and read back every step).
    /// </summary>
    public Quat SetRotationAndRead(Quat value)
    {
        var parent = parentNode;
        Quat local = parent == null ? value : parent.rotation.Inverse() * value;
        Settle();
        bool wasCurrent = !worldDirty;
        localRot = local.Normalized();
        MarkDirty();
        if (!wasCurrent) return rotation;
        // As RefreshWorld would: the parent is up to date, as a current node's ancestors always are.
        if (parent == null) worldRot = localRot;
        else
        {
            worldRot = (parent.worldRot * localRot).Normalized();
            parent.childrenDirty = false;
        }
        worldDirty = false;
        return worldRot;
    }

    public Vec3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quat.Euler(value); }

    /// <summary>Component-wise product of the local scales up to the root (rotation shear is ignored).</summary>
    public Vec3 lossyScale { get { Refresh(); return worldScl; } }

    public Vec3 forward => rotation * Vec3.forward;
    public Vec3 right => rotation * Vec3.right;
    public Vec3 up => rotation * Vec3.up;

    public void SetPositionAndRotation(Vec3 pos, Quat rot)
    {
        Settle();
        if (parentNode == null) { localPos = pos; localRot = rot.Normalized(); MarkDirty(); return; }
        localPos = parentNode.InverseTransformPoint(pos);
        localRot = (parentNode.rotation.Inverse() * rot).Normalized();
        MarkDirty();
    }

    public Vec3 TransformPoint(Vec3 p) { Refresh(); return worldPos + worldRot * Vec3.Scale(worldScl, p); }

    public Vec3 InverseTransformPoint(Vec3 p)
    {
        Refresh();
        Vec3 l = worldRot.Inverse() * (p - worldPos);
        return new Vec3(Div(l.x, worldScl.x), Div(l.y, worldScl.y), Div(l.z, worldScl.z));
    }

    public Vec3 TransformDirection(Vec3 d) => rotation * d;
    public Vec3 InverseTransformDirection(Vec3 d) => rotation.Inverse() * d;

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public void Translate(Vec3 worldDelta) => position += worldDelta;

    public void Rotate(Vec3 eulerDegrees) => localRotation = localRotation * Quat.Euler(eulerDegrees);

    public void LookAt(Vec3 target) => rotation = Quat.LookRotation(target - position, Vec3.up);

    /// <summary>Makes this node a child of <paramref name="newParent"/> (null: a root), keeping the world transform unless told not to.</summary>
    public void SetParent(Node? newParent, bool keepWorld = true)
    {
        if (newParent == parentNode) return;
        for (var p = newParent; p != null; p = p.parentNode)
            if (p == this) throw new InvalidOperationException($"'{sceneObject.name}' cannot be parented under its own descendant.");

        Vec3 wp = position; Quat wr = rotation; Vec3 ws = lossyScale;
        // Nodes coming in under a driven node do not name what drives it: it stops holding writes back.
        newParent?.heldBy?.StopHolding();
        bool wasActive = sceneObject.activeInHierarchy;
        if (parentNode != null) { parentNode.children.Remove(this); parentNode.sceneObject.NoteShapeEdit(); }
        if (parentNode == null) sceneObject.world?.RemoveRoot(sceneObject);
        parentNode = newParent;
        if (sceneObject.world is { } w) w.reparents++;
        // Counted where it arrives too: coming from another world, it may bring a pointer-taking widget to a screen.
        if (newParent?.sceneObject.world is { } arrival && arrival != sceneObject.world) arrival.reparents++;
        if (newParent != null) { newParent.children.Add(this); newParent.sceneObject.NoteShapeEdit(); }
        else sceneObject.world?.AddRoot(sceneObject);

        if (newParent != null && newParent.sceneObject.world != sceneObject.world)
            sceneObject.AdoptWorld(newParent.sceneObject.world);

        if (keepWorld)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = newParent.InverseTransformPoint(wp);
                localRot = (newParent.rotation.Inverse() * wr).Normalized();
                Vec3 ps = newParent.lossyScale;
                localScl = new Vec3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            }
        }
        MarkDirty();
        sceneObject.world?.OnHierarchyActiveChanged(sceneObject, wasActive);
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in cur!.children) if (c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>True when <paramref name="other"/> is this node or one of its ancestors.</summary>
    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p.parentNode) if (p == other) return true;
        return false;
    }

    internal void DetachChild(Node child)
    {
        children.Remove(child);
        sceneObject.NoteShapeEdit();
    }

    void MarkDirty()
    {
        // A dirty node's whole subtree is already dirty and its colliders already queued for the index.
        if (worldDirty) return;
        MarkSubtreeDirty();
    }

    void MarkSubtreeDirty()
    {
        worldDirty = true;
        // Through the collider, which the index reads next anyway, rather than the scene object.
        if (collider is not null) collider.worldRef?.physics.MarkMoved(this);
        if (childrenDirty) return;
        for (int i = 0; i < children.Count; i++)
        {
            // A child still dirty from an earlier change has its subtree dirty and queued already.
            var child = children[i];
            if (!child.worldDirty) child.MarkSubtreeDirty();
        }
        childrenDirty = true;
    }

    // Most reads find the node up to date: the check inlines into every transform read, and only a stale node
    // pays for the call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        Settle();
        if (worldDirty) RefreshWorld();
    }

    // Lets what holds writes to this node back make them, before the transform is read or written.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Settle()
    {
        var held = heldBy;
        if (held is not null && held.holding) held.Look();
    }

    void RefreshWorld()
    {
        if (parentNode == null) { worldPos = localPos; worldRot = localRot; worldScl = localScl; }
        else
        {
            parentNode.Refresh();
            worldScl = Vec3.Scale(parentNode.worldScl, localScl);
            worldRot = (parentNode.worldRot * localRot).Normalized();
            worldPos = parentNode.worldPos + parentNode.worldRot * Vec3.Scale(parentNode.worldScl, localPos);
            parentNode.childrenDirty = false;
        }
        worldDirty = false;
    }

    public override string ToString() => $"Node({sceneObject.name})";
}
