namespace Vm.Engine;

/// <summary>
/// World hover: each frame the ray from the main camera through the pointer picks the nearest collider; when its
/// object changes the old one gets leave and the new one enter, whatever widgets lie under the pointer.
/// A hovered object that was destroyed or deactivated gets no leave; one brought back from a pool is a new object.
/// </summary>
internal sealed class PointerHover
{
    SceneObject? hovered;
    int hoveredGeneration;

    public SceneObject? Hovered => StillHovered ? hovered : null;

    bool StillHovered => hovered.IsAlive() && hovered!.generation == hoveredGeneration;

    public void Update(World world)
    {
        SceneObject? now = null;
        var cam = Camera.Main(world);
        if (cam != null && world.physics.Raycast(cam.ScreenPointToRay(world.input.pointerPosition), out var hit))
            now = hit.sceneObject;
        if (ReferenceEquals(now, hovered) && (now is null || now.generation == hoveredGeneration)) return;
        var old = StillHovered ? hovered : null;
        hovered = now;
        hoveredGeneration = now?.generation ?? 0;
        if (old is not null && old.activeInHierarchy) Send(world, old, enter: false);
        if (now is not null) Send(world, now, enter: true);
    }

    static void Send(World world, SceneObject o, bool enter)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.typeInfo.hasPointer && c.isActiveAndEnabled) world.CallPointer(c, enter);
        }
    }

    public void Reset() => hovered = null;
}
