using Vm.Engine;

namespace Vm.Desktop.Showcase;

/// <summary>
/// Handlers of the showcase scene: the button rewrites a label, the slider and toggle report their values, and
/// an arm spins so its trail has something to follow. Each change is also written to the log as a trace line.
/// </summary>
public sealed class ShowcaseBoard : Component
{
    public UIText? label;
    public UIText? valueLabel;
    public Node? arm;
    /// <summary>Degrees per second the arm turns.</summary>
    public float spinSpeed = 120f;

    int presses;

    public void OnButtonPressed()
    {
        presses++;
        string text = presses == 1 ? "Pressed once" : $"Pressed {presses} times";
        if (label.IsAlive()) label!.text = text;
        Log.Info($"showcase: label is now '{text}'");
    }

    public void OnSliderChanged(float value)
    {
        if (valueLabel.IsAlive()) valueLabel!.text = FormattableString.Invariant($"Slider {value:0.00}");
    }

    public void OnToggleChanged(bool on) => Log.Info($"showcase: toggle {(on ? "on" : "off")}");

    protected override void OnUpdate()
    {
        if (arm.IsAlive()) arm!.localRotation = arm.localRotation * Quat.Euler(0, spinSpeed * Clock.deltaTime, 0);
    }
}
