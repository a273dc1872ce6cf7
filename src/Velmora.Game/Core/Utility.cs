/*
 * Reads a node's combined scale by climbing its parents, and changes colliders or materials by
 * descending through its children. The four recursive methods share one shape: handle a direct
 * child, then recurse into it, so the node first passed in is left untouched and a childless node
 * is a no-op. A caller that needs the root changed too must do that itself.
 */
using Vm.Engine;

namespace Vm.Game.Core;

/// <summary>Small stateless operations on a node and its descendants.</summary>
public static class Utility
{
    /// <summary>Product of the node's local scale and those of all its ancestors.</summary>
    public static Vec3 GetWorldScale(Node node)
    {
        Vec3 scale = node.localScale;
        // Component by component: local (2, 1, 1) under a parent of (3, 1, 2) gives (6, 1, 2).
        // Rotations play no part.
        for (Node? p = node.parent; p != null; p = p.parent) scale = Vec3.Scale(scale, p.localScale);
        return scale;
    }

    /// <summary>Destroys the colliders of every descendant (depth-first); the root keeps its own.</summary>
    public static void DestroyColliderRecursively(Node root)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            Node child = root.GetChild(i);
            Collider? collider = child.sceneObject.GetComponent<Collider>();
            if (collider != null) child.sceneObject.world?.Destroy(collider);
            DestroyColliderRecursively(child);
        }
    }

    /// <summary>
    /// Unlike destroying, this leaves the components attached, so they can be enabled again.
    /// </summary>
    public static void DisableColliderRecursively(Node root)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            Node child = root.GetChild(i);
            Collider? collider = child.sceneObject.GetComponent<Collider>();
            if (collider != null) collider.enabled = false;
            DisableColliderRecursively(child);
        }
    }

    /// <summary>
    /// Despite its name, materialName is assigned as the shader of each descendant's material.
    /// </summary>
    public static void SetMatRecursively(Node root, string materialName)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            Node child = root.GetChild(i);
            MeshRenderer? renderer = child.sceneObject.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.material.shader = materialName;
                // The shader is assigned directly, so the version is raised by hand alongside it.
                renderer.material.version++;
            }
            SetMatRecursively(child, materialName);
        }
    }

    public static void SetMatColorRecursively(Node root, string colorName, Color4 color)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            Node child = root.GetChild(i);
            MeshRenderer? renderer = child.sceneObject.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.material.SetColor(colorName, color);
            SetMatColorRecursively(child, colorName, color);
        }
    }
}
