namespace Vm.Engine;

/// <summary>The one null-safe way to ask whether a reference still points at something that exists.</summary>
public static class Alive
{
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.destroyed;
    public static bool IsAlive(this Component? c) => c is not null && !c.IsGone;
    public static bool IsAlive(this Node? n) => n is not null && !n.sceneObject.destroyed;
}
