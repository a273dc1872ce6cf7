namespace Vm.Engine;

/// <summary>
/// A widget the pointer acts on (button, slider, toggle). The UI system sends it enter and leave when the
/// topmost pointer-taking widget under the pointer is it or one of its descendants, and down, drag and up for
/// the primary button. A non-interactable one still takes the pointer but gets no events.
/// </summary>
public abstract class UISelectable : UIWidget
{
    public bool interactable = true;

    /// <summary>Tints multiplied into the colour of an image on the same object, by state.</summary>
    public Color4 normalTint = Color4.white;
    public Color4 hoverTint = new(1.15f, 1.15f, 1.15f, 1);
    public Color4 pressedTint = new(0.75f, 0.75f, 0.75f, 1);
    public Color4 disabledTint = new(0.55f, 0.55f, 0.55f, 0.8f);

    public List<UIEventBinding> onEnter = new();
    public List<UIEventBinding> onLeave = new();

    /// <summary>Raised on pointer enter and leave, for code listeners.</summary>
    public readonly Signal entered = new();
    public readonly Signal left = new();

    /// <summary>The pointer is over this widget (it is the hovered one).</summary>
    public bool isHovered { get; internal set; }

    /// <summary>The primary button went down on this widget and is still held.</summary>
    public bool isPressed { get; internal set; }

    public Color4 stateTint =>
        !interactable ? disabledTint : isPressed && isHovered ? pressedTint : isHovered || isPressed ? hoverTint : normalTint;

    internal void PointerEnter()
    {
        isHovered = true;
        Fire(onEnter, 0f);
        entered.Raise();
    }

    internal void PointerLeave()
    {
        isHovered = false;
        Fire(onLeave, 0f);
        left.Raise();
    }

    internal virtual void PointerDown(Vec2 pointer) { }
    internal virtual void PointerDrag(Vec2 pointer) { }

    /// <summary>The primary button came up over the widget it went down on.</summary>
    internal virtual void PointerClick() { }

    protected internal override void OnDisable()
    {
        // A widget that goes away mid-gesture forgets it; it gets no leave.
        isHovered = false;
        isPressed = false;
    }

    protected void Fire(List<UIEventBinding> bindings, float value)
    {
        for (int i = 0; i < bindings.Count; i++) bindings[i].Invoke(this, value);
    }
}
