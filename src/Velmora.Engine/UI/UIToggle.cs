namespace Vm.Engine;

/// <summary>
/// An on/off switch drawn as a box with a check mark; a click (release over the toggle it went down on) flips it.
/// Setting <see cref="isOn"/> from code raises the changed event at once when the value changes.
/// </summary>
public sealed class UIToggle : UISelectable
{
    [Authored] bool on;

    public Color4 boxColor = new(0.15f, 0.15f, 0.18f, 0.95f);
    public Color4 checkColor = new(1f, 0.8f, 0.2f, 1);

    public List<UIEventBinding> onValueChanged = new();
    public readonly Signal<bool> valueChanged = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (value == on) return;
            on = value;
            Fire(onValueChanged, value ? 1f : 0f);
            valueChanged.Raise(value);
        }
    }

    internal override void PointerClick() => isOn = !isOn;
}
