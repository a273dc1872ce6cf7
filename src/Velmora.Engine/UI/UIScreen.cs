namespace Vm.Engine;

/// <summary>
/// Root of a widget tree: the window in pixels, origin at the bottom left, y up, scale 1, following resizes.
/// Its object's own transform is ignored. Widgets below it are laid out and drawn depth-first, a parent before
/// its children and later siblings on top; screens draw in <see cref="sortOrder"/>, then in creation order.
/// </summary>
public sealed class UIScreen : Component
{
    /// <summary>Screens with a higher order draw on top and take the pointer first.</summary>
    public int sortOrder;

    // What the last layout phase found under this screen: the layout it was and how many widgets that take the
    // pointer it placed; and the objects below it, for the passes to place while the tree keeps its shape.
    internal int laidOutIn = -1, pointerTakers;
    internal UISystem.ScreenPlan? plan;

    protected internal override void OnEnable() => UISystem.Of(world).Register(this);
    protected internal override void OnDisable() => UISystem.Of(world).Unregister(this);
    // Without it, what lay below this root belongs to the screen above (a screen switched off still keeps it apart).
    protected internal override void OnDestroy() => UISystem.Of(world).ScreenRemoved();
}
