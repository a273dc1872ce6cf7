namespace Vm.Engine;

/// <summary>
/// Layout of a widget object. The node's local position (x, y, in pixels scaled by the parent's scale) is the
/// centre of this rectangle measured from the anchor point, a fraction of the parent's rectangle ((0, 0) its
/// bottom left, (1, 1) its top right). The node's local scale scales the rectangle and everything below it.
/// An object under a screen without a rectangle fills its parent's rectangle, offset by its local position, so a
/// plain container at position 0 whose children anchor at (0, 0) maps their local positions to screen pixels.
/// </summary>
public sealed class UIRect : Component
{
    public Vec2 anchor = new(0.5f, 0.5f);

    /// <summary>Width and height in pixels before scaling.</summary>
    public Vec2 size = new(100, 30);

    /// <summary>When set the rectangle takes its parent's size and the anchor is ignored (the centre is the parent's centre plus the local position).</summary>
    public bool fillParent;

    // Written by the layout; reading them first runs a layout phase's pass that still waits to be looked at.
    Vec2 center, sizeOnScreen, scale = Vec2.one;

    /// <summary>Centre on screen in pixels, bottom-left origin; refreshed every frame in the input and layout phases.</summary>
    public Vec2 screenCenter { get { UISystem.SettleLayoutOf(this); return center; } internal set => center = value; }

    /// <summary>Size on screen in pixels, scale included.</summary>
    public Vec2 screenSize { get { UISystem.SettleLayoutOf(this); return sizeOnScreen; } internal set => sizeOnScreen = value; }

    /// <summary>Product of the local scales from the screen root down to this object.</summary>
    public Vec2 screenScale { get { UISystem.SettleLayoutOf(this); return scale; } internal set => scale = value; }
}
