namespace Vm.Engine;

/// <summary>
/// Base of everything drawn on a screen root. Only widgets that are enabled and active in hierarchy are drawn
/// and get pointer events. The rectangle comes from the object's <see cref="UIRect"/> (or the parent's
/// rectangle when the object has none); the screen values are refreshed every frame.
/// </summary>
public abstract class UIWidget : Component
{
    /// <summary>Whether the widget takes the pointer: it counts for "pointer over a widget" and hides what lies beneath it.</summary>
    public bool blocksPointer = true;

    // Written by the layout; reading them first runs a layout phase's pass that still waits to be looked at.
    Vec2 center, size, scale = Vec2.one;

    public Vec2 screenCenter { get { UISystem.SettleLayoutOf(this); return center; } internal set => center = value; }
    public Vec2 screenSize { get { UISystem.SettleLayoutOf(this); return size; } internal set => size = value; }
    public Vec2 screenScale { get { UISystem.SettleLayoutOf(this); return scale; } internal set => scale = value; }

    public bool Contains(Vec2 p) =>
        MathF.Abs(p.x - screenCenter.x) <= screenSize.x * 0.5f && MathF.Abs(p.y - screenCenter.y) <= screenSize.y * 0.5f;

    /// <summary>The layout's rectangle of this widget's object, or null for an object without one.</summary>
    public UIRect? rect => sceneObject.GetComponent<UIRect>();
}
