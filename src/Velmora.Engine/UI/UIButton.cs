namespace Vm.Engine;

/// <summary>
/// A button: its press fires when the primary button is released over the button it went down on. It draws
/// nothing itself; an image on the same object is its face and takes its state tint.
/// </summary>
public sealed class UIButton : UISelectable
{
    public List<UIEventBinding> onPress = new();

    public readonly Signal pressed = new();

    /// <summary>Fires the press as the pointer would.</summary>
    public void Press()
    {
        Fire(onPress, 0f);
        pressed.Raise();
    }

    internal override void PointerClick() => Press();
}
